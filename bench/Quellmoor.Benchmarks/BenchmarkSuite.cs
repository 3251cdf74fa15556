using Quellmoor.Benchmarks.Engine;
using Quellmoor.Benchmarks.Level;
using Quellmoor.Benchmarks.Network;
using Quellmoor.Benchmarks.Physics;
using Quellmoor.Benchmarks.Play;
using Quellmoor.Benchmarks.Rendering;
using Quellmoor.Benchmarks.Startup;
using Quellmoor.Benchmarks.UI;

namespace Quellmoor.Benchmarks;

/// <summary>
/// Every figure <c>--bench</c> prints, in order, one line each. To add a figure, add one entry to
/// <see cref="Figures"/>: the label that starts its lines, a function that measures and returns them, and whether it
/// opens a window. One that needs a window on a machine that cannot open one prints why instead, and the rest go on.
/// </summary>
public static class BenchmarkSuite
{
    private static IEnumerable<string> One(object result) => [result.ToString()!];

    private static readonly (string Label, Func<IEnumerable<string>> Measure, bool Window)[] Figures =
    [
        ("engine", EngineBenchmarks.RunAll, false),
        ("physics", () => One(PhysicsBenchmark.RunTower()), false),
        ("level", () => One(LevelBenchmark.Largest()), false),
        ("tower", () => One(LevelBenchmark.Tall(60)), false),
        ("render", () => One(RenderBenchmark.Run()), true),
        ("level 46", () => One(LevelFrameBenchmark.Run()), true),
        ("interface", ResultWindowBenchmark.RunAll, true),
        ("play", PlayBenchmark.Run, true),
        ("start-up", () => StartupBenchmark.Run(), true),
        ("action log", () => ActionLogBenchmark.Run(), false),
        ("server", () => One(Quellmoor.Server.Bench.ServerBench.RunOnScratchSqliteAsync().GetAwaiter().GetResult()), false),
    ];

    public static void Run(TextWriter output)
    {
        // QUELLMOOR_BENCH=start-up,play runs only the lines with those labels
        var only = Environment.GetEnvironmentVariable("QUELLMOOR_BENCH")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        foreach (var (label, measure, window) in Figures)
        {
            if (only is { Length: > 0 } && !only.Contains(label)) continue;
            try
            {
                foreach (var line in measure()) output.WriteLine(label + ": " + line);
            }
            catch (Exception ex) when (window && ex is InvalidOperationException or DllNotFoundException)
            {
                output.WriteLine(label + ": skipped, no window could be opened (" + ex.Message + ")");
            }
        }
    }
}
