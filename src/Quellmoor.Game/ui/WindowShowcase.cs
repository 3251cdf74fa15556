using Quellmoor.Content;
using Quellmoor.Core;

namespace Quellmoor.UI;

/// <summary>
/// One window of the picture tour: its name, how to open it with believable content, and how many frames it is
/// given before its picture (a window that counts its numbers up needs longer).
/// </summary>
public sealed record ShowcaseEntry(string Name, Action<WindowsController> Open, int Frames = 45);

/// <summary>
/// Every window as the picture tour (<c>--screens</c>) shows it. The result and skins layers add theirs through
/// the partial methods.
/// </summary>
public static partial class WindowShowcase
{
    public static List<ShowcaseEntry> All()
    {
        var all = new List<ShowcaseEntry>
        {
            new("SettingsWindow", w => { Tester(false); w.ShowSettingsWindow(); }),
            new("SettingsWindow_tester", w => { Tester(true); w.ShowSettingsWindow(); }),
            new("EnterNameWindow", w => { Tester(false); w.ShowEnterNameWindow(); }),
            new("GDPRWindow", w => w.ShowGDPRWindow()),
            new("PauseWindow", w => w.TryDisplayWindow<PauseWindow>(false, Priority.Simple)),
            new("InfoWindow", w => w.ShowInfoWindow(Game.Localize(LocalizationKeys.NoMoneyText))),
        };
        AddResultWindows(all);
        AddSkinWindows(all);
        return all;
    }

    private static void Tester(bool on)
    {
        if (Game.HasInstance) Game.Instance.IsTester = on;
    }

    static partial void AddResultWindows(List<ShowcaseEntry> all);

    static partial void AddSkinWindows(List<ShowcaseEntry> all);
}
