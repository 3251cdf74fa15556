using System.Globalization;

namespace Quellmoor.Benchmarks.Play;

/// <summary>
/// What one windowed play of a level measured, as the playing process reports it to the benchmark (one JSON line).
/// Frame times are from one present to the next, waiting for the frame cap included.
/// </summary>
public sealed record FrameRecord
{
    public int level { get; init; }
    public int capHz { get; init; }
    public int meshes { get; init; }
    public int triangles { get; init; }
    public double[] frameMs { get; init; } = [];
    /// <summary>Of <see cref="frameMs"/>, the index of the first frame ending more than a second into play.</summary>
    public int firstAfterSecond { get; init; }
    public double levelStartMs { get; init; }
    public double cpuMsPerFrame { get; init; }
    public long peakBytes { get; init; }
    public int collections { get; init; }
    public double[] anchorMs { get; init; } = [];
    public double anchorCpuMsPerFrame { get; init; }
    /// <summary>Where the level-start frame's time went: the game's update, drawing, presenting.</summary>
    public string levelStartParts { get; init; } = "";
    /// <summary>Managed bytes allocated per frame of play, the tower's first frame left out.</summary>
    public long allocatedBytesPerFrame { get; init; }
    public int gen0Collections { get; init; }
    public int gen1Collections { get; init; }
    /// <summary>Methods the runtime compiled during play (none precompiled, or recompiled), and the time it took (all threads).</summary>
    public long jitMethodsInPlay { get; init; }
    /// <summary>The time collections paused the game during play, and, after the first second, each frame a collection fell in.</summary>
    public double gcPauseMsInPlay { get; init; }
    public double[] framesWithCollectionAfterSecond { get; init; } = [];
    public double jitMsInPlay { get; init; }
    /// <summary>The managed heap after the last collection, and the memory the collector holds for it.</summary>
    public long managedHeapBytes { get; init; }
    public long managedCommittedBytes { get; init; }
    /// <summary>The longest frames after the first second, each with where its time went.</summary>
    public string[] slowestAfterSecond { get; init; } = [];

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    public string Summary()
    {
        var after = frameMs.Skip(firstAfterSecond).ToArray();
        var cap = capHz > 0 ? $"at the {capHz} Hz cap" : "uncapped";
        var s = $"level {level} windowed, autopilot, {cap}, {frameMs.Length} frames ({meshes} meshes, {triangles:N0} triangles in the scene): " +
                $"median {F(Percentile(frameMs, 0.5))} ms, p95 {F(Percentile(frameMs, 0.95))} ms, p99 {F(Percentile(frameMs, 0.99))} ms, " +
                $"max {F(frameMs.DefaultIfEmpty().Max())} ms; after the first second p99 {F(Percentile(after, 0.99))} ms, longest {F(after.DefaultIfEmpty().Max())} ms, " +
                $"{after.Count(t => t > 20)} over 20 ms; level-start frame {F(levelStartMs)} ms ({levelStartParts}); processor time {F(cpuMsPerFrame)} ms per frame; " +
                $"{collections} collections during play ({gen0Collections} gen-0, {gen1Collections} gen-1), {allocatedBytesPerFrame:N0} bytes allocated per frame, collections paused play {F(gcPauseMsInPlay)} ms in all; " +
                $"after the first second {framesWithCollectionAfterSecond.Length} frames had a collection, the longest {F(framesWithCollectionAfterSecond.DefaultIfEmpty().Max())} ms; " +
                $"{jitMethodsInPlay} methods compiled during play in {F(jitMsInPlay)} ms; " +
                $"peak memory {peakBytes / (1024.0 * 1024):F0} MB (managed heap {managedHeapBytes / (1024.0 * 1024):F0} MB, {managedCommittedBytes / (1024.0 * 1024):F0} MB held for it); longest after the first second: {string.Join("; ", slowestAfterSecond)}";
        if (anchorMs.Length > 0)
        {
            var ours = Percentile(frameMs, 0.5);
            var anchor = Percentile(anchorMs, 0.5);
            s += $"; plain raylib scene of the same meshes (one draw call each, same window) {anchorMs.Length} frames: median {F(anchor)} ms, " +
                 $"p95 {F(Percentile(anchorMs, 0.95))} ms, processor time {F(anchorCpuMsPerFrame)} ms per frame; ours/anchor median {F(anchor > 0 ? ours / anchor : 0)}";
        }
        return s;
    }
}
