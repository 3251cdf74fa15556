using System.Diagnostics;
using System.Globalization;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Benchmarks.Level;

/// <summary>Figures of <see cref="LevelBenchmark.Largest"/> and <see cref="LevelBenchmark.Tall"/>.</summary>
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

/// <summary>The whole game headless: a level played through by the autopilot, timed frame by frame.</summary>
public static class LevelBenchmark
{
    /// <summary>
    /// Plays the largest shipped level with the autopilot and reports the median physics step (the physics world's
    /// step with its contact callbacks) and how many times faster than real time the headless game runs.
    /// </summary>
    public static LevelBenchmarkResult Largest(float maxSeconds = 240)
    {
        var levels = LevelPack.Load();
        if (levels.Count == 0) throw new InvalidOperationException("no levels to measure");
        var largest = levels.Values.OrderByDescending(l => l.layers.Count).ThenBy(l => l.index).First();
        return Benchmark(largest, maxSeconds);
    }

    /// <summary>
    /// The same figures on a tower of at least <paramref name="layers"/> layers made of the normal levels stacked
    /// from the hardest down (the worst case the curve allows is 60 layers).
    /// </summary>
    public static LevelBenchmarkResult Tall(int layers = 60, float maxSeconds = 400)
    {
        var levels = LevelPack.Load();
        if (levels.Count == 0) throw new InvalidOperationException("no levels to measure");
        var tall = new LevelData { index = 9000, name = "stacked", targetTime = 600, spawnY = 1.2f, camBopY = 4.5f, camTopY = 8.5f };
        var first = true;
        while (tall.layers.Count < layers)
            foreach (var l in levels.Values.Where(l => l.index < SkinLevelsFrom).OrderByDescending(l => l.index))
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

    /// <summary>The skin levels are numbered from here; the road of normal levels lies below.</summary>
    private const int SkinLevelsFrom = 1000;

    private static LevelBenchmarkResult Benchmark(LevelData level, float maxSeconds)
    {
        var extra = LevelPack.Load().ContainsKey(level.index) ? null : level;
        // play it through once first, so the figures are of the game, not of the JIT compiling each hazard's code
        // the first time the character meets it
        LevelRunner.Run(level.index, true, maxSeconds, null, extra);

        var physics = new List<double>();
        var frames = new List<double>();
        long bytes0 = 0;
        var clock = Stopwatch.StartNew();
        double buildMs = 0, playStart = 0;
        StepTimer? timer = null;
        var last = 0.0;
        var count = 0;
        var result = LevelRunner.Run(level.index, true, maxSeconds, (host, _) =>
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
        using var host = new HeadlessHost(LevelRunner.FRAME);
        var ball = new GameObject("Ball");
        ball.AddComponent<Quellmoor.Engine.Physics.Rigidbody>().useGravity = false;
        ball.AddComponent<Quellmoor.Engine.Physics.SphereCollider>();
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
        private long stepStarted;
        public double Last { get; private set; }

        // Added after everything else, so its FixedUpdate is the last before the physics step.
        protected override void FixedUpdate() => stepStarted = Stopwatch.GetTimestamp();

        public void StepEnded() => Last = stepStarted == 0 ? 0 : Stopwatch.GetElapsedTime(stepStarted).TotalMilliseconds;
    }
}
