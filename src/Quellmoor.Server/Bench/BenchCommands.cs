/*
 * Builds the "bench" and "fuzz" commands, which load or attack a server running in this same
 * process. Both take their settings from Options and a temporary folder from ScratchFolder, which
 * is deleted when the command ends. Bench leaves the server and its clients to ServerBench; fuzz
 * starts the server itself, signs in for real credentials, sends the malformed bodies and turns
 * the outcome into an exit code. ErrorCounter is plugged into the fuzz server's logging to catch
 * errors that the responses alone might not show.
 */
using System.CommandLine;
using Quellmoor.Server.Fuzzing;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Operators;
using Quellmoor.Server.Signing;

namespace Quellmoor.Server.Bench;

/// <summary>
/// "bench" and "fuzz" start their own server in this process, on a free loopback port with its store in a fresh
/// folder (or a PostgreSQL database given with --postgres, which they write to). Its per-address rate limit is
/// raised, because all their clients share one address.
/// </summary>
internal static class BenchCommands
{
    public static Command CreateBench()
    {
        var clients = new Option<int>("--clients") { Description = "Concurrent clients.", DefaultValueFactory = _ => 64 };
        var seconds = new Option<double>("--seconds") { Description = "Length of each measured phase.", DefaultValueFactory = _ => 5 };
        var entries = new Option<int>("--entries") { Description = "Log entries per upload.", DefaultValueFactory = _ => 3 };
        var bench = new Command("bench", "Measure signed log uploads per second, a bare endpoint's rate and p99 latency at 1,000 uploads/s.") { clients, seconds, entries };
        bench.SetAction(async (parse, ct) =>
        {
            using var folder = new ScratchFolder();
            // Out-of-range numbers are raised rather than refused: --clients 0 runs one client,
            // and a negative --entries sends empty batches.
            var report = await ServerBench.RunAsync(Options(parse, folder.Path), Math.Max(1, parse.GetValue(clients)), TimeSpan.FromSeconds(parse.GetValue(seconds)),
                entriesPerUpload: Math.Max(0, parse.GetValue(entries)));
            parse.Out().WriteLine(report);
            return 0;
        });
        return bench;
    }

    public static Command CreateFuzz()
    {
        var count = new Option<int>("--count") { Description = "How many malformed bodies.", DefaultValueFactory = _ => 100_000 };
        var seed = new Option<int>("--seed") { DefaultValueFactory = _ => 1 };
        var fuzz = new Command("fuzz", "Send malformed bodies to every endpoint and count what came back.") { count, seed };
        fuzz.SetAction(async (parse, ct) =>
        {
            using var folder = new ScratchFolder();
            var options = Options(parse, folder.Path);
            var errors = new ErrorCounter();
            // Declared after the folder on purpose: disposal runs in reverse, so the client and
            // then the server close before the folder holding the store is deleted.
            await using var server = await GameServerHost.StartAsync(options, l => l.AddProvider(errors));
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            var player = await SignInAsync(http, options.Salt);
            var report = await FuzzRunner.RunAsync(http, new MalformedBodies(options.Salt, player.Uid, player.Key, player.Muid, player.MobileKey, parse.GetValue(seed)),
                Math.Max(1, parse.GetValue(count)));
            parse.Out().WriteLine($"{report}; {errors.Count} unhandled exceptions logged");
            foreach (var sample in report.Samples) parse.Out().WriteLine("  " + sample);
            // Exits with 0 only when all three counts are zero; a single logged error gives 1 even
            // if no response was a server error.
            return report.ServerErrors == 0 && report.AcceptedForgeries == 0 && errors.Count == 0 ? 0 : 1;
        });
        return fuzz;
    }

    private static GameServerOptions Options(ParseResult parse, string folder)
    {
        var options = OperatorCommands.LoadOptions(parse);
        // Tests the command-line option, not the loaded DataFolder, so a folder set elsewhere in
        // the options is replaced by the scratch one. A folder named on the command line is used
        // and outlives the run.
        if (parse.GetValue(OperatorCommands.DataDir) is null) options.DataFolder = folder;
        // ForLoad changes this same object and returns it, overriding any loaded listen address
        // and rate limit.
        return ServerBench.ForLoad(options);
    }

    private static async Task<(string Muid, string MobileKey, string Uid, string Key)> SignInAsync(HttpClient http, string salt)
    {
        async Task<System.Text.Json.JsonElement> Post(string path, string json)
        {
            using var response = await http.PostAsync(path, new ByteArrayContent(Signature.Sign(json, salt)));
            using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // The clone stays readable after the document is disposed on return; the root element
            // itself would not.
            return doc.RootElement.Clone();
        }
        var reg = await Post("reg_guest.php", """{"ver":"1.0.0","sn":"and"}""");
        var muid = reg.GetProperty("muid").GetString()!;
        var mkey = reg.GetProperty("mauth_key").GetString()!;
        // With two dollar signs only double braces interpolate, so single ones stay JSON. The
        // values go in unescaped, which works because identifiers are hexadecimal and keys are
        // URL-safe Base64, neither containing quotes or backslashes.
        var profile = await Post("get_profile.php", $$"""{"ver":"1.0.0","sn":"and","muid":"{{muid}}","mauth_key":"{{mkey}}"}""");
        return (muid, mkey, profile.GetProperty("uid").GetString()!, profile.GetProperty("auth_key").GetString()!);
    }

    private sealed class ScratchFolder : IDisposable
    {
        /// <summary>
        /// The system adds a unique suffix to the prefix, so runs at the same time do not share a
        /// store.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("quellmoor-server-bench-").FullName;

        public void Dispose()
        {
            // An IOException, such as from a file still in use, may leave the folder behind but
            // does not turn a finished run into a failure.
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// All loggers it creates, whatever their category, add to this one count.
    /// </summary>
    private sealed class ErrorCounter : ILoggerProvider
    {
        private int count;
        public int Count => count;
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void Dispose() { }

        private sealed class Logger(ErrorCounter owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Repeats the IsEnabled test because a caller may call Log without asking first.
                if (logLevel < LogLevel.Error) return;
                // Requests are served on several threads at once, so a plain increment could lose
                // counts.
                Interlocked.Increment(ref owner.count);
                Console.Error.WriteLine(formatter(state, exception) + " " + exception);
            }
        }
    }
}
