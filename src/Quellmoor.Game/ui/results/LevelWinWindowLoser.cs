/*
 * Prepares the win screen in two steps. OnStart writes the fixed texts and the starting zeros, and
 * picks one of two leaderboard layouts by whether the network is reachable. OnShow then plays the
 * character's win reaction and counts the attempt's numbers up from those zeros to the values in
 * Stats. The continue button runs through OnGetReward to OnPlayNext, which starts the next level
 * and hides the window.
 */
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// A won level without the advert offer (a place below third, or no rewarded advert ready): the player's character
/// cheering, the attempt counted up, the leaderboard's top three and the player's place, and the next level.
/// Offline, the leaderboard gives way to a notice that it needs the internet.
/// </summary>
public sealed class LevelWinWindowLoser : ResultWindow
{
    public const string NO_SCORE = "--------";

    public Button? BtnGet;
    public Text? ButtonGetText, ButtonExitText, RewardText, NeedConnectionText;
    public GameObject? NoInternetImage;
    public Text? PlayerName1, PlayerScore1, PlayerName2, PlayerScore2, PlayerName3, PlayerScore3;
    public Text? PlayerName, PlayerScore, EnemiesText, TimeText, MoneyText, ScoreTotalText;
    public CharacterAnimationController? Character;

    /// <summary>The ribbon's "Level N complete!"; optional.</summary>
    [OptionalElement] public Text? Heading;

    protected override UserAdType ClosingAd => UserAdType.LEVEL_WIN;

    /// <summary>
    /// Built anew on each read, in podium order from index 0, so place k sits at k - 1; an entry is
    /// null where the label is not set.
    /// </summary>
    private Text?[] Names => [PlayerName1, PlayerName2, PlayerName3];
    private Text?[] Scores => [PlayerScore1, PlayerScore2, PlayerScore3];

    protected override void OnStart()
    {
        base.OnStart();
        BtnGet?.onClick.AddListener(OnGetReward);
        Set(Heading, L(LocalizationKeys.LevelComplete, Number(Stats.LevelId)));
        Set(EnemiesText, "0");
        Set(TimeText, "00:00");
        Set(MoneyText, "0");
        Set(RewardText, L(LocalizationKeys.RewardText, "0"));
        Set(ScoreTotalText, L(LocalizationKeys.ScoreCount, "0"));
        Set(ButtonGetText, L(LocalizationKeys.Continue));
        Set(ButtonExitText, L(LocalizationKeys.Exit));
        if (Character is not null) Character.Skin = CurrentSkin;
        Set(PlayerName, Tuning.PlayerName());
        // The game's own network flag decides when there is one; without a game instance or its
        // network, the platform's reachability does. It is read only here, so a connection gained
        // or lost while the window is open does not switch the layout.
        var online = Game.HasInstance && Game.Instance.GameNetwork is { } net ? net.NetworkReachable : Application.internetReachability != NetworkReachability.NotReachable;
        if (online)
        {
            for (var k = 1; k <= 3; k++)
            {
                Set(Names[k - 1], Stats.GetPlayerName(k));
                Set(Scores[k - 1], "0");
            }
            Set(PlayerScore, L(LocalizationKeys.Place, Number(Stats.Place)));
            Set(NeedConnectionText, "");
            NoInternetImage?.SetActive(false);
        }
        else
        {
            NoInternetImage?.SetActive(true);
            Set(NeedConnectionText, L(LocalizationKeys.NoInternetToGetReward));
            for (var k = 1; k <= 3; k++)
            {
                Set(Names[k - 1], "Player" + k);
                Set(Scores[k - 1], NO_SCORE);
            }
            Set(PlayerScore, L(LocalizationKeys.Place, "--"));
        }
    }

    protected override void OnShow()
    {
        base.OnShow();
        Character?.Play(SkinKit.WIN);
        TweenText(EnemiesText, null, 0, Stats.Enemies, COUNT_SECONDS, 0);
        // The cast drops the fraction, so 41.9 s counts up to 41, and the count begins at the
        // "00:00" written in OnStart.
        TweenText(TimeText, null, 0, (int)Stats.TotalTime, COUNT_SECONDS, 0.3f, isTimeFormat: true);
        TweenText(MoneyText, null, 0, Stats.Coins, COUNT_SECONDS, 0.6f);
        TweenText(RewardText, LocalizationKeys.RewardText, 0, Stats.Coins, COUNT_SECONDS, 0.6f);
        TweenText(ScoreTotalText, LocalizationKeys.ScoreCount, 0, Stats.Score, COUNT_SECONDS, 0.9f);
        if (Game.HasInstance && (Game.Instance.Services.Mobile.Value?.Advertising.IsRewardLoaded ?? false))
        {
            TweenText(PlayerScore1, null, 0, Stats.ScoreByPlace(1), COUNT_SECONDS, 0.5f);
            TweenText(PlayerScore2, null, 0, Stats.ScoreByPlace(2), COUNT_SECONDS, 0.4f);
            TweenText(PlayerScore3, null, 0, Stats.ScoreByPlace(3), COUNT_SECONDS, 0.2f);
        }
    }

    public void OnGetReward()
    {
        // Taken away before the next level starts, so a second click cannot ask for it again while
        // the window hides.
        BtnGet?.gameObject.SetActive(false);
        OnPlayNext();
    }

    public void OnPlayNext()
    {
        StartLevel(Stats.LevelId + 1);
        Hide();
    }

    /// <summary>
    /// Lets the callers skip null checks: a label that is not set is passed over.
    /// </summary>
    private static void Set(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }
}
