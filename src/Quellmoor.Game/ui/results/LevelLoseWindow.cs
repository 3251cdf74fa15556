/*
 * Fills the labels from Stats in OnStart with the progress bar reset, then leaves the character's
 * fail reaction and the bar's movement to OnShow. A restart begins the same level again and hides
 * the window.
 */
using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>A lost level: how far down the tower the character got, between this level's number and the next, and a retry.</summary>
public sealed class LevelLoseWindow : ResultWindow
{
    public Button? BtnRestart, BtnExit;
    public Text? TitleText, PercentText, BeforeLevelText, CurrentLevelText, RestartText, ExitText;
    public Image? ProgressBar;
    public CharacterAnimationController? Animation;

    protected override UserAdType ClosingAd => UserAdType.LEVEL_LOSE;

    protected override void OnStart()
    {
        base.OnStart();
        BtnRestart?.onClick.AddListener(OnRestartClick);
        if (TitleText is not null) TitleText.text = L(LocalizationKeys.LoseTitle);
        // The two numbers mark the ends of the bar: after losing level 14 this label reads 14, the
        // level just lost, and CurrentLevelText reads 15, the one a win would have led to.
        if (BeforeLevelText is not null) BeforeLevelText.text = Number(Stats.LevelId);
        if (CurrentLevelText is not null) CurrentLevelText.text = Number(Stats.LevelId + 1);
        if (RestartText is not null) RestartText.text = L(LocalizationKeys.RestartText);
        if (ExitText is not null) ExitText.text = L(LocalizationKeys.Exit);
        if (Animation is not null) Animation.Skin = CurrentSkin;
        ResetProgress(ProgressBar, PercentText);
    }

    protected override void OnShow()
    {
        base.OnShow();
        Animation?.Play(SkinKit.FAIL);
        AnimateProgress(ProgressBar, PercentText);
    }

    public void OnRestartClick()
    {
        StartLevel(Stats.LevelId);
        Hide();
    }
}
