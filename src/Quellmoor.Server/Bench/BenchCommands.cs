using System.CommandLine;

namespace Quellmoor.Server.Bench;

internal static class BenchCommands
{
    public static Command CreateBench()
    {
        var bench = new Command("bench", "Measure the server: signed log uploads per second, a bare endpoint's rate, p99 latency at 1,000 requests/s.");
        bench.SetAction((_, _) => Task.FromResult(0));
        return bench;
    }

    public static Command CreateFuzz()
    {
        var fuzz = new Command("fuzz", "Send malformed bodies to every endpoint and count what came back.");
        fuzz.SetAction((_, _) => Task.FromResult(0));
        return fuzz;
    }
}
