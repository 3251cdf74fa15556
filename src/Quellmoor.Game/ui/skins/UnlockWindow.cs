using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// The offer of a skin level: what it awards, its price, and a play button that starts it. Without the coins the
/// window closes and the information window says so; the level start takes the price.
/// </summary>
public abstract class UnlockWindow : AbstractWindow
{
    public Button? ButtonPlay;
    public Text? ButtonPlayText, MoneyCount, Title, Desc;

    public SkinData? skinData;

    protected override void OnStart()
    {
        base.OnStart();
        ButtonPlay?.onClick.AddListener(OnPlay);
        if (MoneyCount is not null) MoneyCount.text = (skinData?.EnterPrice ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ButtonPlayText is not null) ButtonPlayText.text = L(LocalizationKeys.PlayFor);
        if (Title is not null) Title.text = skinData?.Item?.Name ?? "";
        if (Desc is not null) Desc.text = L(LocalizationKeys.UnlockSkinTitle);
    }

    public void OnPlay()
    {
        Hide();
        if (skinData is null || !HasUser) return;
        if (!Game.Checks.EnaughMoney(skinData.EnterPrice, true)) return;
        Game.Instance.LevelStart(new RoundStats(skinData.Level));
    }
}

/// <summary>The offer of the skin level that awards a character.</summary>
public sealed class UnlockBallWindow : UnlockWindow
{
    public CharacterAnimationController? BallImageView;

    public void Init(Item ball)
    {
        if (BallImageView is not null) BallImageView.Skin = ball;
        skinData = HasUser ? Game.Static.SkinsData.Get(ball) : null;
    }

    protected override void OnShow()
    {
        base.OnShow();
        BallImageView?.Play(SkinKit.WELCOME);
    }
}

/// <summary>The offer of the skin level that awards a tower theme.</summary>
public sealed class UnlockThemeWindow : UnlockWindow
{
    public ThemeImageView? ThemeImageView;

    public void Init(Item theme)
    {
        if (ThemeImageView is not null) ThemeImageView.Skin = theme;
        skinData = HasUser ? Game.Static.SkinsData.Get(theme) : null;
    }
}
