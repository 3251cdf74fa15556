/*
 * Measures play by stepping the host's frame loop itself and timing the gap between returns from
 * Frame. Run passes through three phases: frames before the level's scene is active are skipped,
 * the scene's first two frames set the start time and the baselines, and later frames fill the
 * lists until the level finishes or a limit is hit. The play totals are then read before the
 * anchor scene is drawn, so that its work stays out of them. PlayBenchmark starts the process,
 * sets the variables and reads the record back from stdout.
 */
using System.Diagnostics;
using System.Text.Json;
using Quellmoor.Core;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Gameplay;
using Raylib = Raylib_cs.Raylib;

namespace Quellmoor.Benchmarks.Play;

/// <summary>
/// The playing side of <see cref="PlayBenchmark"/>: with QUELLMOOR_PLAY_RECORD set to a frame cap in hertz (0: none)
/// a windowed game started on a level records every frame from one present to the next while the level plays, then,
/// with QUELLMOOR_PLAY_ANCHOR=1, draws the <see cref="AnchorScene"/> of the same meshes in the same window, and
/// prints one <see cref="FrameRecord"/> line and quits.
/// </summary>
public static class PlayRecording
{
    public const string Variable = "QUELLMOOR_PLAY_RECORD";
    public const string AnchorVariable = "QUELLMOOR_PLAY_ANCHOR";
    /// <summary>
    /// PlayBenchmark picks the record out of the game's stdout by this prefix and deserialises the
    /// rest of the line, so only the JSON may follow it.
    /// </summary>
    public const string Prefix = "play-record ";

    /// <summary>
    /// Null, meaning no recording, when the variable is unset, not a whole number or negative: "60"
    /// gives 60, "0" gives 0 (uncapped), "-1" gives null.
    /// </summary>
    public static int? CapHz => int.TryParse(Environment.GetEnvironmentVariable(Variable), out var hz) && hz >= 0 ? hz : null;

    /// <summary>
    /// maxSeconds counts play only, while maxFrames counts every pass of the loop, those before the
    /// level included. With anchorFrames at 0 the anchor scene is skipped whatever the environment
    /// says.
    /// </summary>
    public static void Run(RaylibHost host, int capHz, float maxSeconds = 60, int anchorFrames = 300, int maxFrames = 20000)
    {
        var process = Process.GetCurrentProcess();
        var times = new List<double>(8192);
        var last = Stopwatch.GetTimestamp();
        var playing = false;
        double levelStart = 0, played = 0;
        // Index into times, or -1 while the first second of play is not yet over.
        var firstAfterSecond = -1;
        var cpuStart = TimeSpan.Zero;
        var gcStart = 0;
        long allocStart = 0;
        (long methods, TimeSpan time) jitStart = default;
        var pauseStart = TimeSpan.Zero;
        var collectedAt = 0;
        var gcFrames = new List<double>();
        var gen0Start = 0;
        var gen1Start = 0;
        var startParts = "";
        var slowest = new List<(double ms, int frame, FrameTimings parts)>();
        AnchorScene.Snapshot? snapshot = null;
        using var trace = PlayTrace.StartIfAsked();
        WarmUp();
        for (var i = 0; i < maxFrames; i++)
        {
            // Set again before every frame, because the game asks for a rate of its own and would
            // otherwise override the cap being measured.
            Application.targetFrameRate = capHz;
            if (!host.Frame()) break;
            var now = Stopwatch.GetTimestamp();
            var ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            if (!playing)
            {
                // last has already moved on, so the frame that first shows the game scene is
                // charged with its own time and not with the wait before it.
                if (host.Runtime.ActiveScene.name != BuildScenes.GameScene) continue;
                // the frame that built the tower and drew it first
                playing = true;
                levelStart = ms;
                startParts = Parts(host.LastFrameTimings);
                cpuStart = process.TotalProcessorTime;
                gcStart = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                continue;
            }
            if (times.Count == 0)
            {
                // Starting a level can spill into a second frame, so the longer of the two counts,
                // with its own parts: 180 ms then 240 ms gives 240 ms.
                if (ms > levelStart) startParts = Parts(host.LastFrameTimings);
                levelStart = Math.Max(levelStart, ms);
                // play proper starts after the tower's first frame: what building it allocated is not play's
                allocStart = GC.GetTotalAllocatedBytes();
                jitStart = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());
                pauseStart = GC.GetTotalPauseDuration();
                collectedAt = GC.CollectionCount(0);
                // Begins before this frame's FrameEnded call, so frame numbers in the trace match
                // the indexes of times.
                trace?.Begin();
                gen0Start = GC.CollectionCount(0);
                gen1Start = GC.CollectionCount(1);
            }
            // the frame that ends past the first second is the first one counted after it, in every figure
            played += ms;
            // times.Count is the index this frame is about to get. With frames of 400, 400 and 300
            // ms, played reaches 1100 on the third, so the index is 2.
            if (firstAfterSecond < 0 && played > 1000) firstAfterSecond = times.Count;
            if (times.Count > 0 && firstAfterSecond >= 0) Keep(slowest, (ms, times.Count, host.LastFrameTimings));
            // A collection of a higher generation also raises the generation 0 count, so this one
            // counter notices each collection.
            if (times.Count > 0 && GC.CollectionCount(0) != collectedAt)
            {
                collectedAt = GC.CollectionCount(0);
                if (firstAfterSecond >= 0) gcFrames.Add(ms);
            }
            times.Add(ms);
            trace?.FrameEnded();
            // Taken once, after half a second of play. Its cost lands in the next frame's time,
            // normally still inside the first second and so outside the later figures.
            snapshot ??= played > 500 ? AnchorScene.Take() : null;
            if (played > maxSeconds * 1000 || Finished()) break;
        }
        // Processor time has run since the scene's first frame, so it is shared over all of times.
        // The allocation baseline is one frame younger, hence the division by Count - 1 in the
        // record.
        var cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcStart;
        var allocated = GC.GetTotalAllocatedBytes() - allocStart;
        var pauseMs = (GC.GetTotalPauseDuration() - pauseStart).TotalMilliseconds;
        var jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount() - jitStart.methods;
        var jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jitStart.time).TotalMilliseconds;
        var gen0 = GC.CollectionCount(0) - gen0Start;
        var gen1 = GC.CollectionCount(1) - gen1Start;
        // Process caches its memory figures; without the refresh the peak could be an old one.
        process.Refresh();
        var peak = process.PeakWorkingSet64;
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        // Play that ended within half a second has no snapshot yet, and the record needs its mesh
        // and triangle counts.
        snapshot ??= AnchorScene.Take();

        double[] anchor = [];
        double anchorCpu = 0;
        if (Environment.GetEnvironmentVariable(AnchorVariable) == "1" && anchorFrames > 0)
        {
            using var scene = new AnchorScene(snapshot);
            // The host no longer runs frames here, so the cap is given to raylib directly.
            Raylib.SetTargetFPS(capHz);
            // One untimed draw keeps first-use costs out of the anchor's figures; the clock starts
            // after it.
            scene.Draw();
            anchor = new double[anchorFrames];
            var anchorCpuStart = process.TotalProcessorTime;
            last = Stopwatch.GetTimestamp();
            for (var i = 0; i < anchorFrames; i++)
            {
                scene.Draw();
                var now = Stopwatch.GetTimestamp();
                anchor[i] = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
            }
            anchorCpu = (process.TotalProcessorTime - anchorCpuStart).TotalMilliseconds / anchorFrames;
        }
        // When the first second was never passed, firstAfterSecond equals the number of frames,
        // which leaves nothing after it.
        var record = new FrameRecord
        {
            level = Game.HasInstance && Game.Instance.GameManagerController is GameManager gm ? gm.Stats?.LevelId ?? 0 : 0,
            capHz = capHz,
            meshes = snapshot.Meshes,
            triangles = snapshot.Triangles,
            frameMs = times.ToArray(),
            firstAfterSecond = Math.Max(0, firstAfterSecond < 0 ? times.Count : firstAfterSecond),
            levelStartMs = levelStart,
            cpuMsPerFrame = cpu,
            peakBytes = peak,
            collections = collections,
            anchorMs = anchor,
            anchorCpuMsPerFrame = anchorCpu,
            levelStartParts = startParts,
            allocatedBytesPerFrame = times.Count > 1 ? allocated / (times.Count - 1) : 0,
            gen0Collections = gen0,
            gen1Collections = gen1,
            managedHeapBytes = gc.HeapSizeBytes,
            jitMethodsInPlay = jitMethods,
            gcPauseMsInPlay = pauseMs,
            framesWithCollectionAfterSecond = gcFrames.ToArray(),
            jitMsInPlay = jitMs,
            managedCommittedBytes = gc.TotalCommittedBytes,
            slowestAfterSecond = slowest.OrderByDescending(s => s.ms).Select(s => $"{s.ms:F1} ms at frame {s.frame} ({Parts(s.parts)})").ToArray(),
        };
        Console.Out.WriteLine(Prefix + JsonSerializer.Serialize(record));
        if (trace is not null) foreach (var line in trace.Report()) Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine, as in "update 1.2, draw 9.8,
    /// present 5.0".
    /// </summary>
    private static string Parts(FrameTimings t) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"update {t.updateMs:F1}, draw {t.drawMs:F1}, present {t.presentMs:F1}");

    /// <summary>
    /// The recorder's own lists are compiled before the level, on throw-away ones: otherwise the frames they measure
    /// pay for them (the list of the longest frames in the first frames after the first second).
    /// </summary>
    private static void WarmUp()
    {
        var longest = new List<(double ms, int frame, FrameTimings parts)>();
        // Five rising values reach both paths of Keep: 0, 1 and 2 fill the list, then 3 replaces 0
        // and 4 replaces 1.
        for (var i = 0; i < 5; i++) Keep(longest, (i, i, default));
        new AnchorScene.Snapshot().draws.Add((null!, System.Numerics.Matrix4x4.Identity, new Raylib_cs.Color(0, 0, 0, 0)));
    }

    /// <summary>Keeps the three longest frames seen.</summary>
    private static void Keep(List<(double ms, int frame, FrameTimings parts)> slowest, (double ms, int frame, FrameTimings parts) frame)
    {
        if (slowest.Count < 3) { slowest.Add(frame); return; }
        // The list is unsorted, so the shortest is searched for: with 12, 9 and 15 held, 10
        // replaces 9, while another 9 is dropped. Run sorts them for the record.
        var least = 0;
        for (var i = 1; i < slowest.Count; i++) if (slowest[i].ms < slowest[least].ms) least = i;
        if (frame.ms > slowest[least].ms) slowest[least] = frame;
    }

    /// <summary>
    /// The pattern fails on a null manager or null Stats, so this is false until the level has its
    /// statistics.
    /// </summary>
    private static bool Finished() =>
        Game.HasInstance && Game.Instance.GameManagerController is GameManager { Stats: { Finished: true } };
}
