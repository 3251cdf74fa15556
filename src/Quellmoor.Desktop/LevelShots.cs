using Quellmoor.Core;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Desktop;

/// <summary>
/// --shots DIR: a fresh player (offline, in a temporary data folder) plays a few levels in every theme, and a picture
/// is saved of each while playing, just after a death and just after a win, as DIR/theme_T/level_N_MOMENT.png
/// (only level N with --level N).
/// </summary>
public static class LevelShots
{
    public static readonly int[] Levels = [1, 4, 10, 25, 46];
    private const float FrameDelta = 1f / 60f;

    public static int Run(DesktopOptions o, string dir)
    {
        var data = Directory.CreateTempSubdirectory("quellmoor-shots-");
        var oldStore = PlayerPrefs.Store;
        var oldPath = Application.persistentDataPath;
        var oldReach = Application.reachabilityOverride;
        Application.persistentDataPath = data.FullName;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1");
        var saved = 0;
        try
        {
            using var host = Launcher.OpenWindow(() => new RaylibHost(new RaylibHostOptions { fixedFrameDelta = FrameDelta, audio = false }));
            if (host is null) return ExitCodes.Failed;
            Launcher.StartGame(host.Runtime, o with { Level = 1, Autoplay = false });
            if (!HostFrames.Until(host, () => host.Runtime.ActiveScene.name == BuildScenes.GameScene, 1200))
            {
                Console.Error.WriteLine("error: the first level did not start");
                return ExitCodes.Failed;
            }
            for (var theme = 1; theme <= ThemePalette.BuiltIn.Length; theme++)
            {
                Tuning.ThemeOverride = theme;
                var folder = Path.Combine(dir, "theme_" + theme);
                foreach (var level in o.Level is int only ? [only] : Levels)
                {
                    foreach (var moment in new[] { "playing", "dying", "winning" })
                    {
                        if (!Start(host, level)) continue;
                        host.Run(50);
                        // the results of the attempts before (they open after their beat) are not part of the picture
                        WindowsControllerClose();
                        var player = GameManager.Instance?.player;
                        if (moment == "dying") player?.Die();
                        if (moment == "winning") player?.Win();
                        if (moment != "playing") host.Run(moment == "dying" ? 12 : 30);
                        else { WindowsControllerClose(); host.Run(15); WindowsControllerClose(); }
                        host.RequestScreenshot(Path.Combine(folder, $"level_{level}_{moment}.png"));
                        host.Run(1);
                        saved++;
                    }
                }
            }
            host.Runtime.Quit();
        }
        finally
        {
            Tuning.ThemeOverride = null;
            PlayerPrefs.Store = oldStore;
            Application.persistentDataPath = oldPath;
            Application.reachabilityOverride = oldReach;
            try { data.Delete(true); } catch (IOException) { }
        }
        Console.WriteLine($"shots: {saved} pictures in {Path.GetFullPath(dir)}");
        return ExitCodes.Ok;
    }

    /// <summary>A new attempt at <paramref name="level"/>, straight through the level session (the record's rules aside).</summary>
    internal static bool Start(RaylibHost host, int level)
    {
        var session = GameManager.Instance;
        if (session is null || !session.IsLevelLoaded(level)) return false;
        session.LevelExit();
        WindowsControllerClose();
        session.LevelStart(new RoundStats(level));
        return HostFrames.Until(host, () => session.player is { IsDestroyed: false } && host.Runtime.ActiveScene.name == BuildScenes.GameScene, 600);
    }

    internal static void WindowsControllerClose()
    {
        foreach (var ad in Engine.Core.Object.FindObjectsOfType<Platform.InterstitialAdView>()) Engine.Core.Object.Destroy(ad.gameObject);
        UI.WindowsController.Instance.CloseAll();
    }
}
