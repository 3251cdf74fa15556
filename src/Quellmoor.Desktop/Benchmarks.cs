using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Scenes;

namespace Quellmoor.Desktop;

/// <summary>--bench: prints the performance figures of every layer, one line each.</summary>
public static class Benchmarks
{
    public static int Run(DesktopOptions o)
    {
        foreach (var line in EngineBenchmarks.RunAll()) Console.WriteLine("engine: " + line);
        Console.WriteLine("physics: " + PhysicsBenchmark.RunTower());
        Console.WriteLine("level: " + LevelRunner.Benchmark());
        Console.WriteLine("tower: " + LevelRunner.BenchmarkTall(60));
        try
        {
            Console.WriteLine(RenderBenchmark.Run().ToString());
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.WriteLine("render: skipped, no window could be opened (" + ex.Message + ")");
        }
        return ExitCodes.Ok;
    }
}
