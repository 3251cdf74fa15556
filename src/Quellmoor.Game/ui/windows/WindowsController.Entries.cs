using Quellmoor.Data;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// The entry points the rest of the game opens windows through. Every queued entry passes
/// <see cref="Priority.Simple"/>. The result, skins and unlock windows are chosen by the partial methods that the
/// result and skins layer fills in (<c>WindowsController.Results.cs</c>, <c>WindowsController.Skins.cs</c>); without
/// them those entries show nothing.
/// </summary>
public sealed partial class WindowsController : IGameWindows
{
    /// <summary>A message with an OK button, at once and above everything else.</summary>
    public void ShowInfoWindow(string text) => TryDisplayWindow<InfoWindow>(false, Priority.Simple, w => w.Init(text));

    public void ShowGDPRWindow() => TryDisplayWindow<GDPRWindow>(true, Priority.Simple);

    public void ShowEnterNameWindow() => TryDisplayWindow<EnterNameWindow>(true, Priority.Simple);

    public void ShowSettingsWindow() => TryDisplayWindow<SettingsWindow>(true, Priority.Simple);

    public void ShowSkinsAndThemesWindow() => ShowSkinsAndThemes();

    public void ShowUnlockBallWindow(Item skin) => ShowUnlockBall(skin);

    public void ShowThemeUnlockWindow(Item theme) => ShowThemeUnlock(theme);

    public void ShowLevelWinWindow(RoundStats stats) => ShowLevelWin(stats);

    public void ShowLevelLoseWindow(RoundStats stats) => ShowLevelLose(stats);

    /// <summary>Energy is unlimited: there is nothing to show.</summary>
    public void ShowEnergyWindow() { }

    partial void ShowSkinsAndThemes();
    partial void ShowUnlockBall(Item skin);
    partial void ShowThemeUnlock(Item theme);
    partial void ShowLevelWin(RoundStats stats);
    partial void ShowLevelLose(RoundStats stats);
}
