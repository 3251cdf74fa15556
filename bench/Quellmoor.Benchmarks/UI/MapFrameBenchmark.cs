/*
 * Measures what an open settings window adds to a map frame. Run swaps process-wide settings for
 * throwaway ones, drives a real host through start-up and a won level 1 to the map, then
 * alternates timed blocks with the window closed and open. Time fills one list of milliseconds per
 * state, and Median reduces each to the printed figure. The swapped settings are put back even
 * when a step throws.
 */
using System.Diagnostics;
using Quellmoor.Core;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.Storage;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Benchmarks.UI;

/// <summary>
/// A frame of the map with the HUD, alone and with the settings window open over it, in a real window (a fresh
/// player past level 1, offline). Vsync and the frame cap are off; the two states take turns in short blocks.
/// Figures are printed; nothing here asserts a speed.
/// </summary>
public static class MapFrameBenchmark
{
    public static string Run(int frames = 240)
    {
        var previousStore = PlayerPrefs.Store;
        var previousPath = Application.persistentDataPath;
        var previousReach = Application.reachabilityOverride;
        var data = Directory.CreateTempSubdirectory("quellmoor-bench-");
        Application.persistentDataPath = data.FullName;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        // The store is swapped before the flag is written, so the flag lands in memory and not in
        // the caller's settings.
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1");
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions { vsync = false, audio = false, resizable = false, fixedFrameDelta = 1 / 60f });
            Game.DeveloperStartLevel = null;
            GameScenes.RegisterAll(host.Runtime);
            host.Runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
            for (var i = 0; i < 1200 && !(Game.HasInstance && Game.Instance.IsLoaded); i++) host.Frame();
            // past the first level, so that the map is where the player stays
            Game.Logic.Request(new Data.LevelEndOperation(new Data.LevelEndOperation.Request { lvl = 1, rs = 1, score = 100, time = 30 }));
            Game.Instance.ToMainMap();
            for (var i = 0; i < 600 && host.Runtime.ActiveScene.name != BuildScenes.Map; i++) host.Frame();
            // Set only here because the game asks for a rate of its own while starting, which
            // would overwrite an earlier 0.
            Application.targetFrameRate = 0;
            host.RunFrames(60);
            var windows = WindowsController.Instance;
            var alone = new List<double>();
            var open = new List<double>();
            const int block = 20;
            // 240 frames in blocks of 20 make 12 rounds, so 240 samples per state; 250 would also
            // give 240. The 30 untimed frames after each switch keep the window's opening and
            // closing out of the samples.
            for (var round = 0; round < frames / block; round++)
            {
                Time(host, block, alone);
                windows.ShowSettingsWindow();
                host.RunFrames(30);
                Time(host, block, open);
                windows.CloseCurrentWindow();
                host.RunFrames(30);
            }
            host.Runtime.Quit();
            double a = Median(alone), w = Median(open);
            return $"the map with its HUD at 540×960 on {SystemInfo.graphicsDeviceName}, median of {alone.Count} frames each: {a:F2} ms alone, " +
                   $"{w:F2} ms with the settings window open ({w - a:+0.00;-0.00} ms; target at most +1 ms)";
        }
        finally
        {
            // The host's using scope lies inside the try, so it is already disposed here and the
            // folder is deleted after it.
            PlayerPrefs.Store = previousStore;
            Application.persistentDataPath = previousPath;
            Application.reachabilityOverride = previousReach;
            Application.targetFrameRate = 60;
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    private static void Time(RaylibHost host, int count, List<double> into)
    {
        var sw = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            sw.Restart();
            host.Frame();
            into.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> xs)
    {
        // An even count takes the upper middle value: 1, 2, 3, 4 gives index 2, so 3.
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }
}
