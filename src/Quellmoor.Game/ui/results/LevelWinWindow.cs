using Newtonsoft.Json.Linq;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// A won level in the top three with a rewarded advert ready: the podium of three characters, the attempt counted
/// up, and the coins multiplied (×5, ×3, ×2 by place) for watching the advert, once.
/// </summary>
public sealed class LevelWinWindow : ResultWindow
{
    public Button? BtnGetWithAd;
    public Button? BtnGet;
    public Text? ButtonGetWithAdText, ButtonGetText, EnemiesText, TimeText, MoneyText, ScoreTotalText, RewardMoneyText;
    public Text? PlayerName1, PlayerScore1, PlayerName2, PlayerScore2, PlayerName3, PlayerScore3;
    public CharacterAnimationController? Place1, Place2, Place3;
    /// <summary>The podium's rows, coloured for the player's own; optional decoration of the template.</summary>
    [OptionalElement] public Image? Row1, Row2, Row3;

    /// <summary>The ribbon's "Level N complete!"; optional.</summary>
    [OptionalElement] public Text? Heading;

    protected override UserAdType ClosingAd => UserAdType.LEVEL_WIN;

    /// <summary>The coin multiplier the advert offers: 5 for first place, 3 for second, 2 otherwise.</summary>
    public int CurrentMult() => CurrentMult(Stats.Place);

    public static int CurrentMult(int place) => place switch { 1 => 5, 2 => 3, _ => 2 };

    /// <summary>The coins the advert adds on top of those already won, so the total is coins × multiplier.</summary>
    public static int ExtraCoins(int coins, int place) => coins * (CurrentMult(place) - 1);

    protected override void OnStart()
    {
        base.OnStart();
        BtnGetWithAd?.onClick.AddListener(OnGetRewardWithAd);
        BtnGet?.onClick.AddListener(OnPlayNext);
        Set(Heading, L(LocalizationKeys.LevelComplete, Number(Stats.LevelId)));
        Set(EnemiesText, "0");
        Set(TimeText, "00:00");
        Set(MoneyText, "0");
        Set(ScoreTotalText, L(LocalizationKeys.ScoreCount, "0"));
        Set(ButtonGetText, L(LocalizationKeys.Continue));
        Set(ButtonGetWithAdText, L(LocalizationKeys.GetText, "x" + CurrentMult()));
        Set(RewardMoneyText, L(LocalizationKeys.RewardMoney, Number(Stats.Coins)));
        BtnGetWithAd?.gameObject.SetActive(HasUser && Game.User.Ads.IsAdAvailable(UserAdType.COINS_X2));
        Podium.Fill(Stats, [Place1, Place2, Place3], [PlayerName1, PlayerName2, PlayerName3], [PlayerScore1, PlayerScore2, PlayerScore3], [Row1, Row2, Row3]);
    }

    protected override void OnShow()
    {
        base.OnShow();
        Podium.Cheer(this, Stats.Place, [Place1, Place2, Place3]);
        TweenText(EnemiesText, null, 0, Stats.Enemies, COUNT_SECONDS, 0);
        TweenText(TimeText, null, 0, (int)Stats.TotalTime, COUNT_SECONDS, 0.3f, isTimeFormat: true);
        TweenText(MoneyText, null, 0, Stats.Coins, COUNT_SECONDS, 0.6f);
        TweenText(ScoreTotalText, LocalizationKeys.ScoreCount, 0, Stats.Score, COUNT_SECONDS, 0.9f);
        TweenText(PlayerScore1, null, 0, Stats.ScoreByPlace(1), COUNT_SECONDS, 0.5f);
        TweenText(PlayerScore2, null, 0, Stats.ScoreByPlace(2), COUNT_SECONDS, 0.4f);
        TweenText(PlayerScore3, null, 0, Stats.ScoreByPlace(3), COUNT_SECONDS, 0.2f);
    }

    /// <summary>Watches the advert; a completed one multiplies the coins and takes the offer away.</summary>
    public void OnGetRewardWithAd()
    {
        if (!HasUser) return;
        var coins = Stats.Coins;
        var mult = CurrentMult();
        Game.User.Ads.ShowAd(UserAdType.COINS_X2, ok =>
        {
            if (!ok || IsDestroyed) return;
            TweenText(MoneyText, null, coins, coins * mult, COUNT_SECONDS, 0);
            Set(RewardMoneyText, L(LocalizationKeys.RewardMoney, Number(coins * mult)));
            BtnGetWithAd?.gameObject.SetActive(false);
        }, new JValue(ExtraCoins(coins, Stats.Place)));
    }

    public void OnPlayNext()
    {
        BtnGet?.gameObject.SetActive(false);
        StartLevel(Stats.LevelId + 1);
        Hide();
    }

    private static void Set(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }
}
