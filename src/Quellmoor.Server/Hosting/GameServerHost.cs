using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Hosting;

/// <summary>
/// Starts the game server inside another program (the desktop game, tests, the bench) or on its own. The store is
/// opened (and its tables created) before Kestrel listens.
/// </summary>
public static class GameServerHost
{
    /// <summary>
    /// Starts a server on <see cref="GameServerOptions.Listen"/> (for example "http://127.0.0.1:0" for a free port)
    /// and returns once it accepts requests. Logging goes to <paramref name="logging"/>, else warnings to the console.
    /// </summary>
    public static Task<RunningGameServer> StartAsync(GameServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default) =>
        StartCoreAsync(options, null, logging, ct);

    /// <summary>
    /// Starts a server that serves <paramref name="listening"/>, a socket bound and listening already (its address
    /// given out before the server was up: clients that connect early wait in its backlog), in place of
    /// <see cref="GameServerOptions.Listen"/>. The server owns the socket from here on, and closes it when it stops
    /// or fails to start.
    /// </summary>
    public static Task<RunningGameServer> StartAsync(GameServerOptions options, Socket listening, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default) =>
        StartCoreAsync(options, listening, logging, ct);

    private static async Task<RunningGameServer> StartCoreAsync(GameServerOptions options, Socket? listening, Action<ILoggingBuilder>? logging, CancellationToken ct)
    {
        WebApplication app;
        try { app = await BuildCoreAsync(options, logging, listening, ct); }
        catch
        {
            listening?.Dispose();
            throw;
        }
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            listening?.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningGameServer(app, address.TrimEnd('/') + "/");
    }

    /// <summary>Builds the server without starting it; the caller runs and disposes it.</summary>
    public static Task<WebApplication> BuildAsync(GameServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default) =>
        BuildCoreAsync(options, logging, null, ct);

    private static async Task<WebApplication> BuildCoreAsync(GameServerOptions options, Action<ILoggingBuilder>? logging, Socket? listening, CancellationToken ct)
    {
        options.Validate();
        var store = await StoreFactory.OpenAsync(options, ct);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Logging is the caller's: neither the providers nor the levels of an appsettings.json beside the executable.
        builder.Logging.ClearProviders();
        builder.Services.Configure<LoggerFilterOptions>(o => o.Rules.Clear());
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        if (listening is null) builder.WebHost.UseUrls(options.Listen);
        else
        {
            var endPoint = (IPEndPoint)listening.LocalEndPoint!;
            // Kestrel asks the transport for a bound socket for its one endpoint: it is handed this one
            builder.WebHost.UseSockets(s => s.CreateBoundListenSocket = _ => listening);
            builder.WebHost.ConfigureKestrel(k => k.Listen(endPoint));
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(options.Limits.MaxJsonBodyBytes, options.Limits.MaxCrashLogBytes) + 1L;
        });
        Program.AddGameServer(builder.Services, options, store);
        var app = builder.Build();
        if (store is SqliteGameStore { IsReadOnly: true })
            app.Logger.LogWarning("The store in {Folder} is on a read-only disk: what it holds is read, every write is answered 503", Path.GetDirectoryName(options.SqlitePath));
        Program.UseGameServer(app);
        return app;
    }
}

/// <summary>A started server; disposing it stops it and closes its store.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    internal RunningGameServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The address clients use, ending in "/" (for example "http://127.0.0.1:41234/").</summary>
    public string BaseUrl { get; }

    public IGameStore Store => app.Services.GetRequiredService<IGameStore>();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
