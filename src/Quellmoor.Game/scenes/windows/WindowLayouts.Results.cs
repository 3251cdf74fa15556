/*
 * Supplies the bodies of the two partial methods that All calls after adding its own five
 * templates. Each entry pairs a window type with the method that builds it, passed uncalled.
 */
using Quellmoor.UI;

namespace Quellmoor.Scenes;

public static partial class WindowLayouts
{
    /// <summary>
    /// C# drops the call in All if this body is removed: the build still succeeds, but the list
    /// lacks these windows.
    /// </summary>
    static partial void AddResultWindows(List<WindowTemplate> all)
    {
        all.Add(WindowTemplate.Of<LevelWinWindow>(WinWindowLayouts.LevelWin));
        all.Add(WindowTemplate.Of<LevelWinWindowLoser>(WinWindowLayouts.LevelWinLoser));
        all.Add(WindowTemplate.Of<LevelLoseWindow>(LoseWindowLayouts.LevelLose));
        all.Add(WindowTemplate.Of<SkinLoseWindow>(LoseWindowLayouts.SkinLose));
        all.Add(WindowTemplate.Of<ThemeLoseWindow>(LoseWindowLayouts.ThemeLose));
        all.Add(WindowTemplate.Of<SkinWinWindow>(RewardWindowLayouts.SkinWin));
        all.Add(WindowTemplate.Of<ThemeWinWindow>(RewardWindowLayouts.ThemeWin));
    }

    static partial void AddSkinWindows(List<WindowTemplate> all)
    {
        // The type argument must match the window component that the layout method creates.
        all.Add(WindowTemplate.Of<SkinsAndThemesWindow>(SkinWindowLayouts.SkinsAndThemes));
        all.Add(WindowTemplate.Of<UnlockBallWindow>(SkinWindowLayouts.UnlockBall));
        all.Add(WindowTemplate.Of<UnlockThemeWindow>(SkinWindowLayouts.UnlockTheme));
    }
}
