using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>Every window template the window manager can build, one layout per window.</summary>
public static partial class WindowLayouts
{
    public static List<WindowTemplate> All()
    {
        var all = new List<WindowTemplate>
        {
            WindowTemplate.Of<InfoWindow>(InfoWindowLayout.Build),
            WindowTemplate.Of<SettingsWindow>(SettingsWindowLayout.Build),
            WindowTemplate.Of<EnterNameWindow>(EnterNameWindowLayout.Build),
            WindowTemplate.Of<GDPRWindow>(GDPRWindowLayout.Build),
            WindowTemplate.Of<PauseWindow>(PauseWindowLayout.Build),
        };
        AddResultWindows(all);
        AddSkinWindows(all);
        return all;
    }

    /// <summary>The seven result windows' templates.</summary>
    static partial void AddResultWindows(List<WindowTemplate> all);

    /// <summary>The skins-and-themes and unlock windows' templates.</summary>
    static partial void AddSkinWindows(List<WindowTemplate> all);
}
