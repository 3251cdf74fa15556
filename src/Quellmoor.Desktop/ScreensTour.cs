using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.Storage;
using Quellmoor.UI;

namespace Quellmoor.Desktop;

/// <summary>
/// --screens DIR: plays a fresh start in each language and saves a picture of both faces of the HUD (in a level
/// and on the map) and of every window, as DIR/LANG/NAME.png. Each language runs in a new temporary data folder.
/// </summary>
public static class ScreensTour
{
    /// <summary>The tour's frame: every wait below is written in frames of this length.</summary>
    private const float FrameDelta = 1f / 60f;
    private static readonly string[] Languages = [GameLocalization.EN, GameLocalization.RU];

    public static int Run(DesktopOptions o, string dir)
    {
        var saved = 0;
        foreach (var lang in Languages)
        {
            var folder = Path.Combine(dir, lang);
            var code = Visit(o, lang, (host, name) =>
            {
                host.RequestScreenshot(Path.Combine(folder, name + ".png"));
                host.Run(1);
                saved++;
            });
            if (code != ExitCodes.Ok) return code;
        }
        Console.WriteLine($"screens: {saved} pictures in {Path.GetFullPath(dir)}");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Plays the tour in one language in a new window and a new temporary data folder, calling
    /// <paramref name="stop"/> at each stop (the loading screen, both HUD faces, every window, and a landscape
    /// window) once what it shows has settled.
    /// </summary>
    /// <param name="speed">Game time per frame, in tour frames: a check that needs no pictures of every moment takes
    /// 3 and runs the same tour in a third of the frames.</param>
    /// <param name="hidden">Run in a window that is never shown (a check that reads the layout, not the picture,
    /// and must not cover other windows on the display).</param>
    public static int Visit(DesktopOptions o, string lang, Action<RaylibHost, string> stop, int speed = 1, bool hidden = false)
    {
        speed = Math.Max(1, speed);
        void Wait(RaylibHost h, int frames) => h.Run(Math.Max(1, frames / speed));
        var data = Directory.CreateTempSubdirectory("quellmoor-screens-");
        var oldStore = PlayerPrefs.Store;
        var oldPath = Application.persistentDataPath;
        var oldReach = Application.reachabilityOverride;
        GameLocalization.LocaleOverride = lang;
        Application.persistentDataPath = data.FullName;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        PlayerPrefs.Store = SqliteSettingsStore.Open(data.FullName);
        PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1"); // the consent window is pictured on its own below
        if (Launcher.OpenWindow(() => new RaylibHost(new RaylibHostOptions { fixedFrameDelta = FrameDelta * speed, audio = false, hidden = hidden })) is not { } host)
        {
            RestoreAfter(oldStore, oldPath, oldReach, data);
            return ExitCodes.Failed;
        }
        try
        {
            using (host)
            {
                Launcher.StartGame(host.Runtime, o with { Level = null, Autoplay = true });
                Wait(host, 4);
                stop(host, "Loading");
                if (!HostFrames.Until(host, () => Game.HasInstance && Game.Instance.IsLoaded, 1200))
                {
                    Console.Error.WriteLine("error: the game did not finish loading");
                    return ExitCodes.Failed;
                }
                // a brand-new player is sent straight into level 1: the level face first
                HostFrames.Until(host, () => host.Runtime.ActiveScene.name == BuildScenes.GameScene, 300);
                Wait(host, 60);
                ShowPowerUps();
                Wait(host, 30);
                stop(host, "Hud_level");

                Game.Instance.ToMainMap();
                HostFrames.Until(host, () => host.Runtime.ActiveScene.name == BuildScenes.Map, 300);
                Wait(host, 60);
                stop(host, "Hud_map");

                var windows = WindowsController.Instance;
                // a closing result window asks for an interstitial, which would cover the next picture
                using var noAdverts = Game.Instance.Services.Mobile.Use(Data.NoPlatformMobile.Instance);
                foreach (var entry in WindowShowcase.All())
                {
                    entry.Open(windows);
                    Wait(host, entry.Frames);
                    stop(host, entry.Name);
                    windows.CloseAll();
                    Wait(host, 30);
                }

                // a landscape window keeps the portrait layout in a centred column
                if (host.Apply(new WindowPlacement(0, 0, 1280, 720)) || host.Apply(new WindowPlacement(0, 0, 960, 540)))
                {
                    Wait(host, 10);
                    stop(host, "Hud_map_landscape");
                    windows.ShowSettingsWindow();
                    Wait(host, 45);
                    stop(host, "SettingsWindow_landscape");
                }
                host.Runtime.Quit();
            }
        }
        finally
        {
            RestoreAfter(oldStore, oldPath, oldReach, data);
        }
        return ExitCodes.Ok;
    }

    private static void RestoreAfter(ISettingsStore store, string path, NetworkReachability? reach, DirectoryInfo data)
    {
        PlayerPrefs.Store.Dispose();
        PlayerPrefs.Store = store;
        Application.persistentDataPath = path;
        Application.reachabilityOverride = reach;
        GameLocalization.LocaleOverride = null;
        try { data.Delete(true); } catch (IOException) { }
    }

    /// <summary>Both power-up countdowns, as if the character had just picked up a magnet and a battery.</summary>
    private static void ShowPowerUps()
    {
        var items = Game.Static.Items;
        if (items.Magnet is { } magnet) Assets.Scripts.Events.EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(magnet, 8));
        if (items.Battery is { } battery) Assets.Scripts.Events.EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(battery, 5));
    }
}
