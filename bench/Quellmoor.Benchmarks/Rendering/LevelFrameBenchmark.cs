/*
 * Drives the real start-up path, from the start scene to the chosen level, and then times single
 * calls of the host's Frame. The game reads its settings from static state, so Run saves those
 * values, swaps in temporary ones before the host is created and puts them back in a finally
 * block. Because of that shared state, two runs must not overlap in one process.
 */
using System.Diagnostics;
using Quellmoor.Core;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.Storage;
using Quellmoor.Engine.RaylibBackend.Rendering;
using Quellmoor.Scenes;

namespace Quellmoor.Benchmarks.Rendering;

/// <summary>
/// Frame time of a real level in the game's window: a fresh player (temporary data folder, offline) starts level
/// 46, the longest shipped tower with every kind of hazard, and frames are timed while the character bounces where
/// it spawned. Vsync and the frame cap are off. Figures are printed; nothing here asserts a speed.
/// </summary>
public static class LevelFrameBenchmark
{
    public const int LEVEL = 46;

    public readonly record struct Result(int frames, double medianMs, double p95Ms, double meanMs, RenderStats lastFrame, string device)
    {
        public override string ToString() =>
            $"level {LEVEL} at 540×960 on {device}, {frames} frames: median {medianMs:F2} ms, p95 {p95Ms:F2} ms, mean {meanMs:F2} ms; " +
            $"last frame {lastFrame.visible} drawn, {lastFrame.culled} culled, {lastFrame.drawCalls} draw calls";
    }

    public static Result Run(int frames = 300, int warmup = 60)
    {
        var previousRate = Application.targetFrameRate;
        var previousStore = PlayerPrefs.Store;
        var previousPath = Application.persistentDataPath;
        var previousReach = Application.reachabilityOverride;
        var data = Directory.CreateTempSubdirectory("quellmoor-bench-");
        Application.persistentDataPath = data.FullName;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        PlayerPrefs.Store = new MemorySettingsStore();
        // Must follow the store swap, so that the consent is written to the memory store and not
        // to the caller's own.
        PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1");
        try
        {
            // The fixed delta advances the game by the same step per frame however long drawing
            // takes, so runs play alike.
            using var host = new RaylibHost(new RaylibHostOptions { vsync = false, audio = false, resizable = false, fixedFrameDelta = 1 / 60f });
            // Has to be set before the start scene loads, since the game's own start-up leads on
            // to the level.
            Game.DeveloperStartLevel = LEVEL;
            GameScenes.RegisterAll(host.Runtime);
            host.Runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
            // Bounded so that a start that hangs ends in the exception below: 1200 frames are 20
            // seconds of game time at the fixed step.
            for (var i = 0; i < 1200 && host.Runtime.ActiveScene.name != BuildScenes.GameScene; i++) host.Frame();
            if (host.Runtime.ActiveScene.name != BuildScenes.GameScene) throw new InvalidOperationException("the level did not start");
            Application.targetFrameRate = 0; // the game asked for 60
            host.RunFrames(warmup);
            var times = new double[frames];
            var sw = new Stopwatch();
            for (var i = 0; i < frames; i++)
            {
                sw.Restart();
                host.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            var sorted = times.OrderBy(t => t).ToArray();
            // Needs at least one frame. With 300, the median is sorted[150] and the 95th
            // percentile is sorted[284], from ceil(285) - 1.
            var result = new Result(sorted.Length, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.95 * sorted.Length) - 1)],
                sorted.Average(), host.LastFrameStats, SystemInfo.graphicsDeviceName);
            host.Runtime.Quit();
            return result;
        }
        finally
        {
            // The host is already disposed when this block runs, so the window is gone before the
            // settings change back.
            Game.DeveloperStartLevel = null;
            Application.targetFrameRate = previousRate;
            Application.persistentDataPath = previousPath;
            Application.reachabilityOverride = previousReach;
            PlayerPrefs.Store = previousStore;
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
