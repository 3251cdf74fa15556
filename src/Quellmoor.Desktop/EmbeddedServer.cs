using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Quellmoor.Core;
using Quellmoor.Server.Hosting;
using GameDebug = Quellmoor.Engine.Core.Debug;

namespace Quellmoor.Desktop;

/// <summary>
/// The game server run inside the desktop game: on 127.0.0.1 at a free port, with its SQLite database in the
/// "server" folder of the data folder and the game's own salt, so a plain start plays against a real server with
/// nothing else installed. Its address is taken first — a socket bound and listening at once — and the server itself
/// is started later (<see cref="Start"/>), once start-up is over, so that its own start does not compete with the
/// game's: a request made before that connects and waits in the socket's backlog until the server is up. A server
/// that cannot start is a warning: the game then plays without one, and its action log waits for a later start.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string FOLDER = "server";

    private readonly string dataDir;
    private readonly Lock gate = new();
    private Socket? listening;
    private Task<RunningGameServer?>? running;

    private EmbeddedServer(Socket listening, string dataDir)
    {
        this.listening = listening;
        this.dataDir = dataDir;
        var port = ((IPEndPoint)listening.LocalEndPoint!).Port;
        BaseUrl = "http://127.0.0.1:" + port + "/";
    }

    /// <summary>The address clients use, ending in "/"; known from the moment it is reserved.</summary>
    public string BaseUrl { get; }

    /// <summary>Called when the server could not start, on the thread that tried.</summary>
    public event Action? Failed;

    /// <summary>Takes a free port on 127.0.0.1 for a server to be started later; none (and the game offline) when even that fails.</summary>
    public static EmbeddedServer? Reserve(string dataDir)
    {
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return new EmbeddedServer(socket, dataDir);
        }
        catch (SocketException ex)
        {
            socket?.Dispose();
            GameDebug.LogWarning("[EmbeddedServer] the game server could not start (" + ex.Message + "); playing without one");
            return null;
        }
    }

    /// <summary>Starts the server on a pool thread, once; the task ends when it serves (null: it could not start).</summary>
    public Task<RunningGameServer?> Start()
    {
        lock (gate) return running ??= Task.Run(Run);
    }

    private RunningGameServer? Run()
    {
        var watch = Stopwatch.StartNew();
        var socket = Interlocked.Exchange(ref listening, null);
        if (socket is null) return null; // disposed before it started
        try
        {
            var options = new GameServerOptions
            {
                Salt = new GameConsts().Salt,
                Listen = BaseUrl,
                DataFolder = Path.Combine(dataDir, FOLDER),
            };
            Directory.CreateDirectory(options.DataFolder);
            var server = GameServerHost.StartAsync(options, socket, logging => logging.AddProvider(new GameLogProvider())).GetAwaiter().GetResult();
            GameDebug.Log($"[EmbeddedServer] game server on {BaseUrl} ({watch.ElapsedMilliseconds} ms to start)");
            return server;
        }
        catch (Exception ex)
        {
            socket.Dispose();
            GameDebug.LogWarning("[EmbeddedServer] the game server could not start (" + ex.Message + "); playing without one");
            Failed?.Invoke();
            return null;
        }
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref listening, null)?.Dispose();
        Task<RunningGameServer?>? server;
        lock (gate)
        {
            server = running;
            running ??= Task.FromResult<RunningGameServer?>(null);
        }
        if (server is null) return;
        try
        {
            if (server.Wait(TimeSpan.FromSeconds(30)) && server.Result is { } started)
                started.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (Exception ex) { GameDebug.LogWarning("[EmbeddedServer] stopping: " + ex.Message); }
    }
}

/// <summary>The embedded server's warnings and errors, in the game's log; its information stays out of the player's console.</summary>
internal sealed class GameLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(categoryName);

    public void Dispose() { }

    private sealed class Forwarder(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = "[GameServer] " + category + ": " + formatter(state, exception) + (exception is null ? "" : " (" + exception.Message + ")");
            if (logLevel >= LogLevel.Error) GameDebug.LogError(line);
            else GameDebug.LogWarning(line);
        }
    }
}
