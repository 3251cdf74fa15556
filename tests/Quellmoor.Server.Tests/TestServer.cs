/*
 * Starts a complete server inside the test process and owns what it needs: a temporary folder, a
 * schema when PostgreSQL is chosen, a client and a collector for its log. StartAsync builds these
 * in order of dependence and DisposeAsync releases them in reverse. NewOptions also serves tests
 * that open a store without a server.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Tests;

/// <summary>
/// A real server on a free loopback port with its store in a fresh folder (SQLite) or a fresh schema (PostgreSQL),
/// and a client that speaks to it. Errors the server logs are collected, so a test can say none happened.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string SALT = "Qm7-salt.rV2pLx9Tb4Wn8K";

    private readonly TempFolder folder;
    private readonly PostgresSchema? schema;

    private TestServer(RunningGameServer server, TempFolder folder, PostgresSchema? schema, LogCollector logs, GameServerOptions options)
    {
        Server = server;
        this.folder = folder;
        this.schema = schema;
        Logs = logs;
        Options = options;
        // The client can only be made once the server runs, since the listening port is chosen at
        // start.
        Client = new TestClient(server.BaseUrl, SALT);
    }

    public RunningGameServer Server { get; }
    public IGameStore Store => Server.Store;
    public TestClient Client { get; }
    public LogCollector Logs { get; }
    public GameServerOptions Options { get; }
    public string Folder => folder.Path;

    /// <summary>A server on SQLite, or on PostgreSQL for <paramref name="backend"/> "postgres".</summary>
    public static async Task<TestServer> StartAsync(string backend = "sqlite", Action<GameServerOptions>? configure = null)
    {
        var folder = new TempFolder();
        var schema = backend == "postgres" ? await PostgresSchema.CreateAsync() : null;
        var options = NewOptions(folder.Path, schema?.ConnectionString);
        // Runs after the defaults are set and before the server starts, so a test can override any
        // option, including the salt; Client, however, goes on signing with SALT.
        configure?.Invoke(options);
        var logs = new LogCollector();
        var server = await GameServerHost.StartAsync(options, l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Warning));
        return new TestServer(server, folder, schema, logs, options);
    }

    /// <summary>
    /// Port 0 lets several servers run at once, and the very high rate limit keeps ordinary tests
    /// from being throttled. A null connection string selects SQLite in the data folder.
    /// </summary>
    public static GameServerOptions NewOptions(string dataFolder, string? connectionString = null) => new()
    {
        Salt = SALT,
        Listen = "http://127.0.0.1:0",
        DataFolder = dataFolder,
        ConnectionString = connectionString,
        RateLimit = new RateLimitOptions { PermitsPerSecond = 100_000, Burst = 100_000 },
    };

    public async ValueTask DisposeAsync()
    {
        // Client and server stop first, so that nothing still uses the schema or the folder when
        // they are removed.
        Client.Dispose();
        await Server.DisposeAsync();
        if (schema is not null) await schema.DisposeAsync();
        folder.Dispose();
    }
}

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quellmoor-server-").FullName;

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Collects what the server logs at warning level and above.</summary>
public sealed class LogCollector : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because the server logs from many threads while a test may be reading.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Message)> Entries { get; } = new();

    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => $"{e.Category}: {e.Message}");

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Does nothing, so the entries stay readable after the server has shut down.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogCollector owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        /// <summary>
        /// The exception's full text is appended to the message, so a failed check on Errors shows
        /// the stack trace too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Entries.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}
