using Quellmoor.Engine.Physics;

namespace Quellmoor.Desktop;

/// <summary>--bench: prints the performance figures of every layer that has them, one line each.</summary>
public static class Benchmarks
{
    public static int Run(DesktopOptions o)
    {
        Console.WriteLine("physics: " + PhysicsBenchmark.RunTower());
        return ExitCodes.Ok;
    }
}
