using System.Diagnostics;
using Quellmoor.Core;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Benchmarks.UI;

/// <summary>
/// What an open result window adds to a frame: the game runs level 1 in a real window (a fresh player in a
/// temporary data folder, offline, the character bouncing in place) and frames are timed in turns: without a
/// window, with the winning window open over the level (its podium's three characters filmed live), and with the
/// window but its podium's cameras stopped. Then the window closes, the game goes to the map (the island with the
/// player's character, the HUD) and the map's frames are timed too. Vsync and the frame cap are off. Figures are
/// printed; nothing here asserts a speed.
/// </summary>
public static class ResultWindowBenchmark
{
    public readonly record struct Result(int frames, double levelMs, double windowMs, double stillMs, double mapMs, string device, int runsAlone, int runsOpen)
    {
        public double addedMs => windowMs - levelMs;

        public override string ToString() =>
            $"result window over level 1 at 540×960 on {device}, median of {frames} frames each: {levelMs:F2} ms alone, {windowMs:F2} ms with the winning window and its podium open ({addedMs:+0.00;-0.00} ms); " +
            $"with the podium's cameras stopped {stillMs:F2} ms ({stillMs - levelMs:+0.00;-0.00} ms); the interface drawn in {runsAlone} runs of one texture, blending and clip alone, {runsOpen} with the window";

        public string MapLine() => $"map at 540×960 on {device}: median frame {mapMs:F2} ms over {frames} frames";
    }

    /// <summary>The two lines: the result window's, then the map's.</summary>
    public static IEnumerable<string> RunAll()
    {
        var r = Run();
        return [r.ToString(), r.MapLine()];
    }

    public static Result Run(int frames = 240, int warmup = 60)
    {
        var previousRate = Application.targetFrameRate;
        var previousStore = PlayerPrefs.Store;
        var previousPath = Application.persistentDataPath;
        var previousReach = Application.reachabilityOverride;
        var data = Directory.CreateTempSubdirectory("quellmoor-bench-");
        Application.targetFrameRate = 0;
        Application.persistentDataPath = data.FullName;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1");
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions { vsync = false, audio = false, resizable = false, fixedFrameDelta = 1 / 60f });
            LevelScene.Autoplay = false;
            Game.DeveloperStartLevel = 1;
            GameScenes.RegisterAll(host.Runtime);
            host.Runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
            for (var i = 0; i < 1200 && host.Runtime.ActiveScene.name != BuildScenes.GameScene; i++) host.Frame();
            if (host.Runtime.ActiveScene.name != BuildScenes.GameScene) throw new InvalidOperationException("the level did not start");
            Application.targetFrameRate = 0; // the game asked for 60
            var stats = new RoundStats(1) { Result = RoundStats.WON, FinalProgress = 1, Coins = 12, TotalCoins = 20, timeEnded = 30 };
            stats.Place = 1;
            WindowsController.Instance.TryDisplayWindow<LevelWinWindow>(true, Priority.Simple, w => w.Init(stats));
            host.RunFrames(warmup);
            var window = WindowsController.Instance.CurrentWindow!.gameObject;
            var cameras = host.Runtime.FindObjectsOfType<CharacterAnimationController>().Select(c => c.camera).OfType<Camera>().ToList();

            // the three states take turns in short blocks, so that the machine's other work falls on all of them alike
            var level = new List<double>();
            var open = new List<double>();
            var still = new List<double>();
            int runsAlone = 0, runsOpen = 0;
            const int block = 20;
            for (var round = 0; round < frames / block; round++)
            {
                // the previews' cameras stand in studios of their own, outside the window
                window.SetActive(false);
                foreach (var c in cameras) c.gameObject.SetActive(false);
                host.RunFrames(2);
                Time(host, block, level);
                runsAlone = host.LastInterfaceRuns;
                window.SetActive(true);
                host.RunFrames(2);
                Time(host, block, still);
                foreach (var c in cameras) c.gameObject.SetActive(true);
                host.RunFrames(2);
                Time(host, block, open);
                runsOpen = host.LastInterfaceRuns;
            }
            WindowsController.Instance.CloseCurrentWindow();
            host.RunFrames(30);
            Game.Instance.ToMainMap();
            for (var i = 0; i < 600 && host.Runtime.ActiveScene.name != BuildScenes.Map; i++) host.Frame();
            host.RunFrames(warmup);
            var map = new List<double>();
            Time(host, frames, map);
            var result = new Result(level.Count, Median(level), Median(open), Median(still), Median(map), SystemInfo.graphicsDeviceName, runsAlone, runsOpen);
            host.Runtime.Quit();
            return result;
        }
        finally
        {
            Game.DeveloperStartLevel = null;
            Application.targetFrameRate = previousRate;
            Application.persistentDataPath = previousPath;
            Application.reachabilityOverride = previousReach;
            PlayerPrefs.Store = previousStore;
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    private static void Time(RaylibHost host, int frames, List<double> into)
    {
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Frame();
            into.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> times)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
