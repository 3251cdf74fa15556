using System.Diagnostics;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine.Storage;
using ActionLogServer = Quellmoor.Network.Server;
using Debug = Quellmoor.Engine.Core.Debug;

namespace Quellmoor.Benchmarks.Network;

/// <summary>
/// What recording one logic operation in the action log costs a frame while entries wait for the server: the game's
/// services on the shipped data in a headless world, the settings in a real SQLite file (durable after every write),
/// a backlog of N recorded operations already stored, and the time of one more operation (the record saved, the
/// entry appended) as the median of a run. Figures are printed; nothing here asserts a speed.
/// </summary>
public static class ActionLogBenchmark
{
    public static IEnumerable<string> Run(int[]? backlogs = null, int operations = 25)
    {
        var lines = new List<string>();
        foreach (var n in backlogs ?? [0, 1_000, 10_000])
        {
            var (median, kb) = Measure(n, operations);
            lines.Add($"recording one operation with {n:N0} waiting ({kb:N0} KB stored): median {median:F2} ms of {operations}");
        }
        return lines;
    }

    private static (double median, long kb) Measure(int backlog, int operations)
    {
        var previousStore = PlayerPrefs.Store;
        var previousSink = Debug.Sink;
        var folder = Directory.CreateTempSubdirectory("quellmoor-bench-log-");
        Debug.Sink = null; // the connection without a server complains once; not part of the figure
        try
        {
            PlayerPrefs.Store = SqliteSettingsStore.Open(folder.FullName);
            using var host = new HeadlessHost();
            var game = Game.Instance;
            DataBootstrap.CreateServicesFromPackage(game);
            var server = new ActionLogServer(() => null);
            game.GameServer = server;
            for (var i = 0; i < backlog; i++) Save(i % 2 == 0);
            var times = new double[operations];
            for (var i = 0; i < operations; i++)
            {
                var watch = Stopwatch.StartNew();
                Save(i % 2 == 0);
                times[i] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            var kb = PlayerPrefs.GetString(ActionLogServer.LOGS).Length / 1024;
            return (times[operations / 2], kb);
        }
        finally
        {
            PlayerPrefs.Store.Dispose();
            PlayerPrefs.Store = previousStore;
            Debug.Sink = previousSink;
            try { folder.Delete(true); } catch (IOException) { }
        }
    }

    private static void Save(bool music) =>
        Game.Logic.Request(new SaveDataOperation(new SaveDataOperation.Request { Music = music }));
}
