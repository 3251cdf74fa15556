using System.Diagnostics;
using System.Globalization;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Debug = Quellmoor.Engine.Core.Debug;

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
    double MedianFrameMs, double SimulatedSeconds, double WallSeconds, int Result, double BytesPerFrame, double EmptyStepMs, double BuildMs)
{
    public double TimesRealTime => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level {Level} ({Layers} layers), autopilot, {Steps} physics steps: physics step (with contact callbacks) median {MedianPhysicsStepMs:F4} ms, " +
        $"p95 {P95PhysicsStepMs:F4} ms; frame median {MedianFrameMs:F4} ms; {BytesPerFrame:F0} B allocated per frame; " +
        $"{SimulatedSeconds:F1} s played in {WallSeconds:F3} s = {TimesRealTime:F0}x real time (the tower's build, {BuildMs:F0} ms, apart); result {Result}; " +
        $"for scale, a physics step of a world holding only the ball takes {EmptyStepMs:F4} ms here");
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
        Run(levelId, autoplay, maxSeconds, null, null);

    /// <summary>Plays a level that is not in the pack (a tool's or a benchmark's).</summary>
    public static LevelRunResult RunHeadless(LevelData level, bool autoplay, float maxSeconds) =>
        Run(level.index, autoplay, maxSeconds, null, level);

    private static LevelRunResult Run(int levelId, bool autoplay, float maxSeconds, Action<HeadlessHost, GameManager>? each, LevelData? extra)
    {
        var wasAutoplay = LevelScene.Autoplay;
        var wasStatus = LevelScene.ShowStatus;
        using var host = new HeadlessHost(FRAME);
        try
        {
            LevelScene.Autoplay = autoplay;
            LevelScene.ShowStatus = false;
            var session = Boot(host.Runtime);
            if (extra is not null) session.loadedLevels[extra.index] = extra;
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
        if (text is not null) DataBootstrap.LoadDataFile(DataBootstrap.STATIC_DATA_FILE, text, data.Load);
        else Debug.LogWarning("[LevelRunner] no static data: scores are 0");
        game.StaticData = data;
        game.UserData ??= new UserData();
        // No logic engine here, and the session's end is connected to nothing: an ended attempt is not reported.
        var session = new GameManager();
        game.GameManagerController = session;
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
        return Benchmark(largest, maxSeconds);
    }

    /// <summary>
    /// The same figures on a tower of at least <paramref name="layers"/> layers made of the shipped levels stacked
    /// from the hardest down (the worst case the curve allows is 60 layers).
    /// </summary>
    public static LevelBenchmarkResult BenchmarkTall(int layers = 60, float maxSeconds = 400)
    {
        var levels = LevelPack.Load();
        if (levels.Count == 0) throw new InvalidOperationException("no levels to measure");
        var tall = new LevelData { index = 9000, name = "stacked", targetTime = 600, spawnY = 1.2f, camBopY = 4.5f, camTopY = 8.5f };
        var first = true;
        while (tall.layers.Count < layers)
            foreach (var l in levels.Values.OrderByDescending(l => l.index))
            {
                if (first) { tall.spawnRotation = l.spawnRotation; first = false; }
                tall.layers.AddRange(l.layers);
                if (tall.layers.Count >= layers)
                {
                    tall.finishRotation = l.finishRotation;
                    break;
                }
            }
        tall.finishY = -2f * tall.layers.Count;
        return Benchmark(tall, maxSeconds);
    }

    private static LevelBenchmarkResult Benchmark(LevelData level, float maxSeconds)
    {
        var extra = LevelPack.Load().ContainsKey(level.index) ? null : level;
        // play it through once first, so the figures are of the game, not of the JIT compiling each hazard's code
        // the first time the character meets it
        Run(level.index, true, maxSeconds, null, extra);

        var physics = new List<double>();
        var frames = new List<double>();
        long bytes0 = 0;
        var clock = Stopwatch.StartNew();
        double buildMs = 0, playStart = 0;
        StepTimer? timer = null;
        var last = 0.0;
        var count = 0;
        var result = Run(level.index, true, maxSeconds, (host, _) =>
        {
            var now = clock.Elapsed.TotalMilliseconds;
            if (++count == 2)
            {
                // the scene loaded in the first frame and the tower built itself in the second: play starts here
                buildMs = now;
                playStart = now;
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                timer = new GameObject("StepTimer").AddComponent<StepTimer>();
                host.Runtime.FixedStepped += timer.StepEnded;
            }
            else if (count > 2)
            {
                frames.Add(now - last);
                if (timer!.Last > 0) physics.Add(timer.Last);
            }
            last = now;
        }, extra);
        var wall = (clock.Elapsed.TotalMilliseconds - playStart) / 1000;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)Math.Max(1, frames.Count);
        return new LevelBenchmarkResult(level.index, level.layers.Count, physics.Count, Median(physics), Percentile(physics, 0.95),
            Median(frames), result.Time, wall, result.Result, bytes, EmptyWorldStep(), buildMs);
    }

    /// <summary>The median step of a physics world holding just a falling ball: the physics library's own floor.</summary>
    private static double EmptyWorldStep()
    {
        using var host = new HeadlessHost(FRAME);
        var ball = new GameObject("Ball");
        ball.AddComponent<Engine.Physics.Rigidbody>().useGravity = false;
        ball.AddComponent<Engine.Physics.SphereCollider>();
        var timer = new GameObject("StepTimer").AddComponent<StepTimer>();
        host.Runtime.FixedStepped += timer.StepEnded;
        var steps = new List<double>();
        for (var i = 0; i < 600; i++)
        {
            host.Step(1);
            if (timer.Last > 0 && i > 100) steps.Add(timer.Last);
        }
        return Median(steps);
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
