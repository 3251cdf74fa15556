using System.Diagnostics;
using System.Globalization;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Debug = Quellmoor.Engine.Debug;

namespace Quellmoor.Scenes;

/// <summary>The outcome of one headless attempt.</summary>
public sealed record LevelRunResult(int Level, int Result, float Time, int Coins, int Score, string? Error = null)
{
    /// <summary>One JSON line: {"level":1,"result":1,"time":23.4,"coins":5,"score":1234} (and "error" when there was one).</summary>
    public string ToJson()
    {
        var s = string.Format(CultureInfo.InvariantCulture, "{{\"level\":{0},\"result\":{1},\"time\":{2:0.0},\"coins\":{3},\"score\":{4}",
            Level, Result, Time, Coins, Score);
        if (Error is not null) s += ",\"error\":" + Newtonsoft.Json.JsonConvert.ToString(Error);
        return s + "}";
    }
}

/// <summary>Figures of <see cref="LevelRunner.Benchmark"/>.</summary>
public sealed record LevelBenchmarkResult(int Level, int Layers, int Steps, double MedianPhysicsStepMs, double P95PhysicsStepMs,
    double MedianFrameMs, double SimulatedSeconds, double WallSeconds, int Result)
{
    public double TimesRealTime => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level {Level} ({Layers} layers), autopilot, {Steps} physics steps: physics step (with contact callbacks) median {MedianPhysicsStepMs:F4} ms, " +
        $"p95 {P95PhysicsStepMs:F4} ms; frame median {MedianFrameMs:F4} ms; {SimulatedSeconds:F1} s played in {WallSeconds:F3} s = {TimesRealTime:F0}x real time; result {Result}");
}

/// <summary>
/// Plays a level without a window: boots the minimum the level needs (the static data, the level pack and the
/// scene "main"), starts an attempt and steps a headless host until the attempt ends or the time runs out.
/// </summary>
public static class LevelRunner
{
    /// <summary>Frame length of headless runs: the window's 60 frames a second, so a run plays as a person's would.</summary>
    public const float FRAME = 1f / 60f;

    public static LevelRunResult RunHeadless(int levelId, bool autoplay, float maxSeconds) =>
        Run(levelId, autoplay, maxSeconds, null);

    private static LevelRunResult Run(int levelId, bool autoplay, float maxSeconds, Action<HeadlessHost, GameManager>? each)
    {
        var wasAutoplay = LevelScene.Autoplay;
        var wasStatus = LevelScene.ShowStatus;
        using var host = new HeadlessHost(FRAME);
        try
        {
            LevelScene.Autoplay = autoplay;
            LevelScene.ShowStatus = false;
            var session = Boot(host.Runtime);
            var stats = new RoundStats(levelId);
            session.LevelStart(stats);
            if (!session.isPlaying)
                return new LevelRunResult(levelId, stats.Result, 0, 0, 0, $"level {levelId} is not in the level pack");
            var frames = (int)MathF.Ceiling(maxSeconds / FRAME);
            for (var i = 0; i < frames && !stats.Finished; i++)
            {
                host.Step(1);
                each?.Invoke(host, session);
            }
            if (!stats.Finished) session.LevelExit();
            host.Step(5); // the end is handed on after its delay
            return new LevelRunResult(levelId, stats.Result, MathF.Round(stats.TotalTime * 10) / 10, stats.Coins, stats.Score,
                stats.Result == RoundStats.LEFT ? $"not finished within {maxSeconds:0} s" : null);
        }
        finally
        {
            LevelScene.Autoplay = wasAutoplay;
            LevelScene.ShowStatus = wasStatus;
        }
    }

    /// <summary>
    /// A game with just what a level needs: the container with the static data, an empty player record, the
    /// level session with the level pack, and the scenes "main" and (empty) "MainMap".
    /// </summary>
    public static GameManager Boot(Runtime runtime)
    {
        var game = Game.Instance;
        var data = new StaticData();
        var text = Resources.LoadText(DataBootstrap.DATA_FOLDER + DataBootstrap.STATIC_DATA_FILE);
        if (text is not null) data.Load(text);
        else Debug.LogWarning("[LevelRunner] no static data: scores are 0");
        game.StaticData = data;
        game.UserData ??= new UserData();
        var session = new GameManager();
        game.GameManagerController = session;
        // No logic engine here: an ended attempt is not reported anywhere.
        GameManager.EndHandler = stats => { if (Game.HasInstance && Game.Instance.GameLogic is not null) Game.Instance.LevelEnd(stats); };
        runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        if (!runtime.Scenes.IsRegistered(BuildScenes.Map)) runtime.Scenes.Register(BuildScenes.Map, _ => { });
        return session;
    }

    /// <summary>
    /// Plays the largest shipped level with the autopilot and reports the median physics step (the physics world's
    /// step with its contact callbacks) and how many times faster than real time the headless game runs.
    /// </summary>
    public static LevelBenchmarkResult Benchmark(float maxSeconds = 240)
    {
        var levels = LevelPack.Load();
        if (levels.Count == 0) throw new InvalidOperationException("no levels to measure");
        var largest = levels.Values.OrderByDescending(l => l.layers.Count).ThenBy(l => l.index).First();
        // warm the code paths first, so the figures are of the game, not of the JIT
        Run(largest.index, true, 3, null);

        var physics = new List<double>();
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        StepTimer? timer = null;
        var last = clock.Elapsed.TotalMilliseconds;
        var result = Run(largest.index, true, maxSeconds, (host, _) =>
        {
            var now = clock.Elapsed.TotalMilliseconds;
            frames.Add(now - last);
            last = now;
            if (timer is null)
            {
                timer = new GameObject("StepTimer").AddComponent<StepTimer>();
                host.Runtime.FixedStepped += timer.StepEnded;
            }
            else if (timer.Last > 0) physics.Add(timer.Last);
        });
        var wall = clock.Elapsed.TotalSeconds;
        return new LevelBenchmarkResult(largest.index, largest.layers.Count, physics.Count, Median(physics), Percentile(physics, 0.95),
            Median(frames), result.Time, wall, result.Result);
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    private static double Percentile(List<double> v, double q)
    {
        if (v.Count == 0) return 0;
        var sorted = v.OrderBy(x => x).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }

    /// <summary>Times from the end of the fixed updates to the end of the physics step's callbacks.</summary>
    private sealed class StepTimer : Component
    {
        private long started;
        public double Last { get; private set; }

        // Added after everything else, so its FixedUpdate is the last before the physics step.
        protected override void FixedUpdate() => started = Stopwatch.GetTimestamp();

        public void StepEnded() => Last = started == 0 ? 0 : Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
}
