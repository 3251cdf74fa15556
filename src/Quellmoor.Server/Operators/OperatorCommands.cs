using System.CommandLine;
using Quellmoor.Server.Bench;
using Quellmoor.Server.Hosting;

namespace Quellmoor.Server.Operators;

/// <summary>
/// The operator command line. Every command reads the same configuration as the server (appsettings.json beside
/// the executable, then GameServer__* environment variables); --data-dir and --postgres override where the store is.
/// </summary>
public static class OperatorCommands
{
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder of the SQLite database.", Recursive = true };
    public static readonly Option<string?> Postgres = new("--postgres") { Description = "PostgreSQL connection string (instead of SQLite).", Recursive = true };

    public static RootCommand Root()
    {
        var root = new RootCommand("Quellmoor game server: serves the game and lets operators look after its data.")
        {
            DataDir, Postgres,
            ServeCommand.Create(),
            PublishCommand.Create(),
            TesterCommand.Create(),
            CrashLogCommands.Create(),
            LogCommands.Create(),
            BenchCommands.CreateBench(),
            BenchCommands.CreateFuzz(),
        };
        root.SetAction((parse, ct) => ServeCommand.RunAsync(parse, null, ct));
        return root;
    }

    /// <summary>Where a command prints (the console, or what the caller of the invocation gave).</summary>
    public static TextWriter Out(this ParseResult parse) => parse.InvocationConfiguration.Output;

    /// <summary>Prints the message where errors go and returns the exit code of a failed command.</summary>
    public static int Fail(this ParseResult parse, string message)
    {
        parse.InvocationConfiguration.Error.WriteLine(message);
        return 1;
    }

    /// <summary>The configured options with the command line's overrides.</summary>
    public static GameServerOptions LoadOptions(ParseResult parse)
    {
        var options = GameServerOptions.From(ServerConfiguration.Load());
        if (parse.GetValue(DataDir) is { } dir) options.DataFolder = dir;
        if (parse.GetValue(Postgres) is { } cs) options.ConnectionString = cs;
        return options;
    }
}
