using System.Diagnostics;
using Quellmoor.Core;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.UI;

namespace Quellmoor.Desktop;

/// <summary>
/// --startup-probe (for --bench): starts the game in a window and prints "probe: map N ms", the wall-clock time
/// from the process's start to the first frame in which the map can be played (loaded, the loading screen gone,
/// the HUD's map face up and no window over it), then quits. A brand-new player is sent into level 1 instead: the
/// probe then records that level as won and the consent as given, prints "probe: level N ms", and quits, so that the
/// next run on the same data folder lands on the map.
/// </summary>
public static class StartupProbe
{
    /// <summary>No sound and no wait for the display: the probe measures the game, not the sound device or the monitor.</summary>
    internal static RaylibHostOptions WindowOptions => new() { audio = false, vsync = false };

    /// <summary>Whether the map can be played: the game loaded, the loading screen gone, the HUD's map face up and no window over it.</summary>
    internal static bool MapUsable(RaylibHost host) =>
        Game.HasInstance && Game.Instance.IsLoaded
        && host.Runtime.FindObjectOfType<PreloaderScreen>() is null
        && host.Runtime.ActiveScene.name == BuildScenes.Map
        && Game.HudContainer?.Shown is { MapFace: true }
        && WindowsController.Current?.TopWindow is null;

    public static int Run(DesktopOptions o)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var trace = Environment.GetEnvironmentVariable("QUELLMOOR_PROBE_TRACE") == "1";
        void Mark(string what) { if (trace) Console.WriteLine($"  {(DateTime.UtcNow - started).TotalMilliseconds,6:F0} ms {what}"); }
        Mark("main");
        using var host = Launcher.OpenWindow(() => Launcher.TakeEarly() ?? new RaylibHost(WindowOptions));
        if (host is null) return ExitCodes.Failed;
        Mark("window");
        Launcher.StartGame(host.Runtime, o with { Level = null, Autoplay = false });
        Mark("start scene");
        var loadedAt = -1;
        for (var frame = 0; frame < 3000; frame++)
        {
            if (!host.Frame()) break;
            if (frame < 3 || frame % 10 == 0) Mark("frame " + frame + " " + host.LastFrameTimings);
            if (loadedAt < 0 && Game.HasInstance && Game.Instance.IsLoaded) { loadedAt = frame; Mark("loaded"); }
            if (!Game.HasInstance || !Game.Instance.IsLoaded) continue;
            if (host.Runtime.ActiveScene.name == BuildScenes.GameScene || Game.User.Levels.CurrentLevel == 1)
            {
                Engine.Storage.PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1");
                Game.Logic.Request(new Data.LevelEndOperation(new Data.LevelEndOperation.Request { lvl = 1, rs = 1, score = 100, time = 30 }));
                Console.WriteLine($"probe: level {(DateTime.UtcNow - started).TotalMilliseconds:F0} ms");
                return ExitCodes.Ok;
            }
            if (!MapUsable(host)) continue;
            Console.WriteLine($"probe: map {(DateTime.UtcNow - started).TotalMilliseconds:F0} ms");
            return ExitCodes.Ok;
        }
        Console.WriteLine("probe: the map never became usable");
        return ExitCodes.Failed;
    }
}
