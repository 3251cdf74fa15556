using Quellmoor.Benchmarks;

namespace Quellmoor.Desktop;

/// <summary>--bench: prints the performance figures of every layer, one line each.</summary>
public static class Benchmarks
{
    public static int Run(DesktopOptions o)
    {
        BenchmarkSuite.Run(Console.Out);
        return ExitCodes.Ok;
    }
}
