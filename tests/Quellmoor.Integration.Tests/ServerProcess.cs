using System.Net;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Storage;

namespace Quellmoor.Integration.Tests;

/// <summary>
/// The real game server, in this process, on a loopback port of its own and a SQLite file in a temporary folder.
/// It can be stopped and started again on the same port and database.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly GameServerOptions options;
    private RunningGameServer? running;

    public ServerProcess(string folder, string salt, string? operatorKey = null)
    {
        Port = FreePort();
        options = new GameServerOptions
        {
            Salt = salt,
            Listen = $"http://127.0.0.1:{Port}",
            DataFolder = Path.Combine(folder, "server"),
            RateLimit = new RateLimitOptions { PermitsPerSecond = 10_000, Burst = 10_000 },
            OperatorKey = operatorKey,
        };
        Directory.CreateDirectory(options.DataFolder);
        Start();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    public IGameStore Store => running?.Store ?? throw new InvalidOperationException("the server is stopped");

    public void Start() => running = GameServerHost.StartAsync(options).GetAwaiter().GetResult();

    public void Stop()
    {
        running?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        running = null;
    }

    public long Entries => Store.CountLogEntriesAsync().GetAwaiter().GetResult().Sum(c => c.Entries);

    public IReadOnlyList<string> EntriesOf(long uid) => Store.GetLogEntriesAsync(uid).GetAwaiter().GetResult();

    public InstallationRecord? Installation(string muid) => Store.FindInstallationAsync(muid).GetAwaiter().GetResult();

    public bool Publish(string name, long version, string content, int group = 1) =>
        Store.PublishDataFileAsync(new DataFileRecord(group, name, version, content, 0)).GetAwaiter().GetResult();

    public IReadOnlyList<CrashLogRecord> CrashLogs() =>
        Store.ListCrashLogsAsync(100).GetAwaiter().GetResult().Select(s => Store.GetCrashLogAsync(s.Id).GetAwaiter().GetResult()!).ToList();

    /// <summary>Closes the running server's store under it: every later request that needs it fails inside the server.</summary>
    public void BreakStore() => Store.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void Dispose() => Stop();

    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
