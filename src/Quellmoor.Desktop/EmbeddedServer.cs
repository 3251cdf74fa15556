using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quellmoor.Core;
using Quellmoor.Server.Hosting;
using GameDebug = Quellmoor.Engine.Core.Debug;

namespace Quellmoor.Desktop;

/// <summary>
/// The game server run inside the desktop game: on 127.0.0.1 at a free port, with its SQLite database in the
/// "server" folder of the data folder and the game's own salt, so a plain start plays against a real server with
/// nothing else installed. A server that cannot start is a warning: the game then plays without one, and its
/// action log waits for a later start.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string FOLDER = "server";

    private readonly RunningGameServer running;

    private EmbeddedServer(RunningGameServer running) => this.running = running;

    public string BaseUrl => running.BaseUrl;

    /// <summary>Starts one and points the game's configuration at it; none (and the game offline) when it fails.</summary>
    public static EmbeddedServer? Start(string dataDir)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            var options = new GameServerOptions
            {
                Salt = new GameConsts().Salt,
                Listen = "http://127.0.0.1:0",
                DataFolder = Path.Combine(dataDir, FOLDER),
            };
            Directory.CreateDirectory(options.DataFolder);
            var running = GameServerHost.StartAsync(options, logging => logging.AddProvider(new GameLogProvider())).GetAwaiter().GetResult();
            GameConsts.Override(nameof(GameConsts.ServerEntryPoint), running.BaseUrl);
            GameDebug.Log($"[EmbeddedServer] game server on {running.BaseUrl} ({watch.ElapsedMilliseconds} ms to start)");
            return new EmbeddedServer(running);
        }
        catch (Exception ex)
        {
            GameDebug.LogWarning("[EmbeddedServer] the game server could not start (" + ex.Message + "); playing without one");
            GameConsts.Override(nameof(GameConsts.ServerEntryPoint), "");
            return null;
        }
    }

    public void Dispose()
    {
        try { running.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)); }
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
