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
    private const float FrameDelta = 1f / 60f;
    private static readonly string[] Languages = [GameLocalization.EN, GameLocalization.RU];

    public static int Run(DesktopOptions o, string dir)
    {
        var saved = 0;
        foreach (var lang in Languages)
        {
            var code = RunLanguage(o, Path.Combine(dir, lang), lang, ref saved);
            if (code != ExitCodes.Ok) return code;
        }
        Console.WriteLine($"screens: {saved} pictures in {Path.GetFullPath(dir)}");
        return ExitCodes.Ok;
    }

    private static int RunLanguage(DesktopOptions o, string dir, string lang, ref int saved)
    {
        var data = Directory.CreateTempSubdirectory("quellmoor-screens-");
        var oldStore = PlayerPrefs.Store;
        var oldPath = Application.persistentDataPath;
        var oldReach = Application.reachabilityOverride;
        GameLocalization.LocaleOverride = lang;
        Application.persistentDataPath = data.FullName;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        PlayerPrefs.Store = SqliteSettingsStore.Open(data.FullName);
        PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1"); // the consent window is pictured on its own below
        RaylibHost host;
        try { host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = FrameDelta }); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("error: cannot open the game window: " + ex.Message);
            return ExitCodes.Failed;
        }
        var count = 0;
        try
        {
            using (host)
            {
                Launcher.StartGame(host.Runtime, o with { Level = null, Autoplay = true });
                if (!Until(host, () => Game.HasInstance && Game.Instance.IsLoaded, 1200))
                {
                    Console.Error.WriteLine("error: the game did not finish loading");
                    return ExitCodes.Failed;
                }
                // a brand-new player is sent straight into level 1: the level face first
                Until(host, () => host.Runtime.ActiveScene.name == BuildScenes.GameScene, 300);
                host.Run(60);
                ShowPowerUps();
                host.Run(30);
                Shot(host, dir, "Hud_level", ref count);

                Game.Instance.ToMainMap();
                Until(host, () => host.Runtime.ActiveScene.name == BuildScenes.Map, 300);
                host.Run(60);
                Shot(host, dir, "Hud_map", ref count);

                var windows = WindowsController.Instance;
                // a closing result window asks for an interstitial, which would cover the next picture
                using var noAdverts = Game.Instance.Services.Mobile.Use(Data.NoPlatformMobile.Instance);
                foreach (var entry in WindowShowcase.All())
                {
                    entry.Open(windows);
                    host.Run(entry.Frames);
                    Shot(host, dir, entry.Name, ref count);
                    CloseAll(windows);
                    host.Run(30);
                }
                // a landscape window keeps the portrait layout in a centred column
                if (host.Apply(new WindowPlacement(0, 0, 1280, 720)) || host.Apply(new WindowPlacement(0, 0, 960, 540)))
                {
                    host.Run(10);
                    Shot(host, dir, "Hud_map_landscape", ref count);
                    windows.ShowSettingsWindow();
                    host.Run(45);
                    Shot(host, dir, "SettingsWindow_landscape", ref count);
                }
                host.Runtime.Quit();
            }
        }
        finally
        {
            PlayerPrefs.Store.Dispose();
            PlayerPrefs.Store = oldStore;
            Application.persistentDataPath = oldPath;
            Application.reachabilityOverride = oldReach;
            GameLocalization.LocaleOverride = null;
            try { data.Delete(true); } catch (IOException) { }
        }
        saved += count;
        return ExitCodes.Ok;
    }

    /// <summary>Both power-up countdowns, as if the character had just picked up a magnet and a battery.</summary>
    private static void ShowPowerUps()
    {
        var items = Game.Static.Items;
        if (items.Magnet is { } magnet) Assets.Scripts.Events.EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(magnet, 8));
        if (items.Battery is { } battery) Assets.Scripts.Events.EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(battery, 5));
    }

    private static void CloseAll(WindowsController windows)
    {
        windows.ClearQueue();
        foreach (var w in windows.ForcedWindows.ToList()) w.Hide();
        windows.CloseCurrentWindow();
    }

    private static void Shot(RaylibHost host, string dir, string name, ref int count)
    {
        host.RequestScreenshot(Path.Combine(dir, name + ".png"));
        host.Run(1);
        count++;
    }

    private static bool Until(RaylibHost host, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!host.Frame()) return false;
        }
        return condition();
    }
}
