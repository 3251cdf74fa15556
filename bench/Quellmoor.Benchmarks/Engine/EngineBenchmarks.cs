using System.Diagnostics;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Benchmarks.Engine;

/// <summary>One measured figure, printable as a line.</summary>
public sealed record BenchmarkResult(string Name, double Value, string Unit, string Detail = "", string Target = "")
{
    public override string ToString()
    {
        var line = $"{Name}: {Value:0.####} {Unit}";
        if (Detail.Length > 0) line += $", {Detail}";
        if (Target.Length > 0) line += $" (target {Target})";
        return line;
    }
}

/// <summary>
/// Figures for the engine core, printed by the desktop host's <c>--bench</c>. Each runs in its own runtime, current
/// for the calling thread only, and takes well under five seconds. The figures are wall-clock: compare them on one
/// machine, not across machines.
/// </summary>
public static class EngineBenchmarks
{
    /// <summary>Every engine figure, one line each.</summary>
    public static IEnumerable<string> RunAll()
    {
        yield return IdleFrame(10_000, withUpdate: false).ToString();
        yield return IdleFrame(10_000, withUpdate: true).ToString();
        yield return TweenThroughput(10_000).ToString();
        yield return SettingsWrites(200).ToString();
    }

    /// <summary>
    /// Engine cost of one frame (at 60 frames a second, so most frames also run a physics step) for a scene of
    /// <paramref name="components"/> objects with one component each: components that override no per-frame
    /// callback, or that all override Update with an empty body.
    /// </summary>
    public static BenchmarkResult IdleFrame(int components = 10_000, bool withUpdate = false, int frames = 2_000)
    {
        using var world = new BenchWorld();
        for (var i = 0; i < components; i++)
        {
            var go = new GameObject("idle");
            if (withUpdate) go.AddComponent<EmptyUpdate>(); else go.AddComponent<NoCallbacks>();
        }
        var (ms, bytes) = world.Measure(frames, warmup: 120);
        return new BenchmarkResult(
            $"frame, {components} components {(withUpdate ? "with an empty Update" : "without frame callbacks")}",
            ms, "ms/frame", $"{bytes:0} B allocated/frame", "< 1 ms/frame");
    }

    /// <summary>Tweens stepped per second of wall time with <paramref name="tweens"/> float tweens running at once.</summary>
    public static BenchmarkResult TweenThroughput(int tweens = 10_000, int frames = 600)
    {
        using var world = new BenchWorld();
        var sink = new float[1];
        for (var i = 0; i < tweens; i++)
            world.Runtime.Tweens.To(0f, 1f, 2f + i % 7, v => sink[0] = v).SetLoops(-1, yoyo: true).SetEase(Ease(i));
        var (ms, bytes) = world.Measure(frames, warmup: 30);
        var perSecond = tweens / (ms / 1000.0);
        return new BenchmarkResult($"tweens, {tweens} running", perSecond / 1e6, "million steps/s",
            $"{ms:0.###} ms/frame, {bytes:0} B allocated/frame");
    }

    /// <summary>Wall time of one durable settings write (each is its own synced transaction) in a temporary folder.</summary>
    public static BenchmarkResult SettingsWrites(int writes = 200)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = SqliteSettingsStore.Open(folder);
            store.SetInt("warmup", 0);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < writes; i++) store.SetInt("coins", i);
            sw.Stop();
            return new BenchmarkResult("settings write", sw.Elapsed.TotalMilliseconds / writes, "ms/write", "synced to disk");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static Quellmoor.Engine.Async.Ease Ease(int i) => (Quellmoor.Engine.Async.Ease)(i % Enum.GetValues<Quellmoor.Engine.Async.Ease>().Length);

    private sealed class NoCallbacks : Component { }

    private sealed class EmptyUpdate : Component
    {
        protected override void Update() { }
    }

    /// <summary>A runtime current for this thread only, stepped at 60 frames a second, torn down after.</summary>
    private sealed class BenchWorld : IDisposable
    {
        public readonly Runtime Runtime = new Runtime().MakeCurrentForThread();

        public (double msPerFrame, double bytesPerFrame) Measure(int frames, int warmup)
        {
            const float dt = 1f / 60f;
            for (var i = 0; i < warmup; i++) Runtime.Tick(dt);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) Runtime.Tick(dt);
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
        }

        public void Dispose() => Runtime.Shutdown();
    }
}
