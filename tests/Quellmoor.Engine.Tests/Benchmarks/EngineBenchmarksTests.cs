using Quellmoor.Benchmarks.Engine;

namespace Quellmoor.Engine.Tests;

/// <summary>The figures --bench prints must keep running; their values are read by people, not asserted.</summary>
public sealed class EngineBenchmarksTests
{
    [Fact]
    public void Every_benchmark_prints_one_line_and_leaves_no_runtime_behind()
    {
        var lines = EngineBenchmarks.RunAll().ToList();
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^[^:]+: \d", l));
        Assert.Null(Runtime.Current);
    }
}
