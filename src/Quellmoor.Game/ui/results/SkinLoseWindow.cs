using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// A lost skin level: the progress, and a retry that costs the level's entry price again (charged by the level
/// start; without the coins the window closes and nothing starts).
/// </summary>
public class SkinLoseWindow : ResultWindow
{
    public Button? BtnRestart;
    public Text? PercentText, RestartText, RestartMoney, ExitText;
    public Image? ProgressBar;
    public CharacterAnimationController? Animation;

    public SkinData? skinData;

    protected override UserAdType ClosingAd => UserAdType.LEVEL_LOSE;

    /// <summary>Whether the character plays "fail" as the window starts rather than once it is shown.</summary>
    protected virtual bool FailAtStart => false;

    public override void Init(RoundStats stats)
    {
        base.Init(stats);
        skinData = stats.SkinData;
    }

    protected override void OnStart()
    {
        base.OnStart();
        BtnRestart?.onClick.AddListener(OnRestartClick);
        if (RestartText is not null) RestartText.text = L(LocalizationKeys.RestartText);
        if (ExitText is not null) ExitText.text = L(LocalizationKeys.Exit);
        if (RestartMoney is not null) RestartMoney.text = Number(skinData?.EnterPrice ?? 0);
        if (Animation is not null) Animation.Skin = CurrentSkin;
        ResetProgress(ProgressBar, PercentText);
        if (FailAtStart) Animation?.Play(SkinKit.FAIL);
    }

    protected override void OnShow()
    {
        base.OnShow();
        AnimateProgress(ProgressBar, PercentText);
        if (!FailAtStart) Animation?.Play(SkinKit.FAIL);
    }

    /// <summary>Closes; starts the skin level again when the player can pay its price.</summary>
    public void OnRestartClick()
    {
        Hide();
        if (skinData is null || !HasUser) return;
        if (Game.Checks.EnaughMoney(skinData.EnterPrice, false)) StartLevel(skinData.Level);
    }
}

/// <summary>A lost skin level that awards a tower theme: as <see cref="SkinLoseWindow"/>, with the theme's picture.</summary>
public sealed class ThemeLoseWindow : SkinLoseWindow
{
    public ThemeImageView? themeImage;

    protected override bool FailAtStart => true;

    protected override void OnStart()
    {
        if (themeImage is not null) themeImage.Skin = skinData?.Item;
        base.OnStart();
    }
}
