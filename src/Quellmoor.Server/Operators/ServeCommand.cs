/*
 * Runs the web server in this process until it is stopped. The "serve" command and the bare root
 * command both end in the same run method, which loads the options, builds and starts the host,
 * reports its address and waits for shutdown.
 */
using System.CommandLine;
using Quellmoor.Server.Hosting;

namespace Quellmoor.Server.Operators;

internal static class ServeCommand
{
    private static readonly Option<string?> Listen = new("--listen") { Description = "Address to listen on, e.g. http://127.0.0.1:5080 (port 0: a free one)." };

    public static Command Create()
    {
        var serve = new Command("serve", "Run the server until stopped (Ctrl+C).") { Listen };
        serve.SetAction((parse, ct) => RunAsync(parse, parse.GetValue(Listen), ct));
        return serve;
    }

    /// <summary>
    /// A null listen address, as the root command passes, keeps the configured one.
    /// </summary>
    public static async Task<int> RunAsync(ParseResult parse, string? listen, CancellationToken ct)
    {
        var options = OperatorCommands.LoadOptions(parse);
        if (listen is not null) options.Listen = listen;
        // Loaded again because the options hold only the "GameServer" section, while logging has
        // its own.
        var configuration = ServerConfiguration.Load();
        await using var app = await GameServerHost.BuildAsync(options, l => l.AddConfiguration(configuration.GetSection("Logging")).AddSimpleConsole(), ct);
        // Must finish before the line below is printed: with port 0 the real port is known only
        // once the server has bound.
        await app.StartAsync(ct);
        // One line scripts and tests read to find the port.
        parse.Out().WriteLine($"listening on {string.Join(' ', app.Urls)} with {(options.ConnectionString is null ? "SQLite at " + options.SqlitePath : "PostgreSQL")}");
        await app.WaitForShutdownAsync(ct);
        return 0;
    }
}
