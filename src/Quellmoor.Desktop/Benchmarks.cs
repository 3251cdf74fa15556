using Quellmoor.Engine;

namespace Quellmoor.Desktop;

/// <summary>--bench: prints the performance figures of every layer that has them.</summary>
public static class Benchmarks
{
    public static int Run(DesktopOptions o)
    {
        Console.WriteLine("benchmarks: none built into this version yet");
        return ExitCodes.Ok;
    }
}
