using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Signing;

namespace Quellmoor.Server.Bench;

/// <summary>The figures of one bench run, measured side by side on one server.</summary>
public sealed record BenchReport(
    string Store, int Clients, int EntriesPerUpload, double UploadsPerSecond, double BarePerSecond,
    int FixedRate, double P50Ms, double P99Ms, double MaxMs, long EntriesStored, long EntriesSent, int Failures)
{
    /// <summary>Processor time of this process (server and clients) per request, which the machine's other load does not change.</summary>
    public double UploadCpuMicroseconds { get; init; }
    public double BareCpuMicroseconds { get; init; }
    public double WarmUpSeconds { get; init; }

    public override string ToString() =>
        $"server bench ({Store}, {Clients} concurrent clients, {EntriesPerUpload} entries per upload, {WarmUpSeconds:F0} s warm-up): " +
        $"signed log uploads {UploadsPerSecond:N0}/s, bare endpoint {BarePerSecond:N0}/s " +
        $"(uploads at {100 * UploadsPerSecond / BarePerSecond:F0} % of bare); " +
        $"at {FixedRate:N0} uploads/s p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F1} ms; " +
        $"stored once: {EntriesStored:N0} of {EntriesSent:N0} entries; {Failures} failed requests; " +
        $"processor time per request (server and clients): upload {UploadCpuMicroseconds:F0} µs, bare {BareCpuMicroseconds:F0} µs";
}

/// <summary>
/// Loads a server started in this process with many concurrent clients: signed log uploads through the whole path
/// (signature, keys, exactly-once store) and the bare "health" endpoint under the same load, taking turns, then uploads sent at a
/// fixed rate with each one's latency measured from when it was due (so a stall counts against every request it
/// held up).
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// A run on SQLite in a scratch folder that is removed afterwards. The per-address rate limit is raised, because
    /// every client of the bench has the same address.
    /// </summary>
    public static async Task<BenchReport> RunOnScratchSqliteAsync(int clients = 64, double seconds = 3, GameServerOptions? options = null)
    {
        options ??= new GameServerOptions { Salt = "bench-salt-0123456789ab" };
        var folder = Directory.CreateTempSubdirectory("quellmoor-server-bench-").FullName;
        try
        {
            if (options.ConnectionString is null) options.DataFolder = folder;
            return await RunAsync(ForLoad(options), clients, TimeSpan.FromSeconds(seconds));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The options for a server loaded from this process: a free loopback port, no per-address limit in the way.</summary>
    public static GameServerOptions ForLoad(GameServerOptions options)
    {
        options.Listen = "http://127.0.0.1:0";
        options.RateLimit = new RateLimitOptions { PermitsPerSecond = 10_000_000, Burst = 10_000_000 };
        return options;
    }

    public static async Task<BenchReport> RunAsync(GameServerOptions options, int clients, TimeSpan phase, int fixedRate = 1000, int entriesPerUpload = 3)
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, clients), Math.Max(io, clients));
        await using var server = await GameServerHost.StartAsync(options, l => l.SetMinimumLevel(LogLevel.Error).AddSimpleConsole());
        // Every client has an address of its own (127.0.0.2, 127.0.0.3 ...), as players do, and its own connections.
        var players = new BenchPlayer[clients];
        for (var i = 0; i < clients; i++) players[i] = await BenchPlayer.SignInAsync(ClientAt(server.BaseUrl, i), options.Salt);
        var failures = 0;

        async Task<bool> Upload(BenchPlayer p)
        {
            using var content = new ByteArrayContent(p.NextUpload(entriesPerUpload));
            content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
            using var response = await p.Http.PostAsync("api.php", content);
            var ok = response.IsSuccessStatusCode && !(await response.Content.ReadAsStringAsync()).Contains("\"error\"");
            if (!ok) Interlocked.Increment(ref failures);
            return ok;
        }

        // The same clients building the same signed uploads, sent to an endpoint that only answers.
        async Task<bool> Bare(BenchPlayer p)
        {
            using var content = new ByteArrayContent(p.NextUpload(entriesPerUpload, counted: false));
            using var response = await p.Http.PostAsync("health", content);
            await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            return response.IsSuccessStatusCode;
        }

        var warmUp = await WarmUpAsync(players, Upload, Bare);
        // The two loads take turns in short slices, so a change in the machine's other load falls on both alike.
        var slices = Math.Max(1, (int)Math.Round(phase.TotalSeconds / SLICE.TotalSeconds));
        double uploadCount = 0, bareCount = 0, uploadCpu = 0, bareCpu = 0, uploadTime = 0, bareTime = 0;
        for (var slice = 0; slice < slices; slice++)
        {
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var (done, seconds) = await SaturateCounting(players, Upload, SLICE);
            var cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
            var (bareDone, bareSeconds) = await SaturateCounting(players, Bare, SLICE);
            var cpu2 = Process.GetCurrentProcess().TotalProcessorTime;
            (uploadCount, uploadTime, uploadCpu) = (uploadCount + done, uploadTime + seconds, uploadCpu + (cpu1 - cpu0).TotalMicroseconds);
            (bareCount, bareTime, bareCpu) = (bareCount + bareDone, bareTime + bareSeconds, bareCpu + (cpu2 - cpu1).TotalMicroseconds);
        }
        var uploads = uploadCount / uploadTime;
        var bare = bareCount / bareTime;
        var uploadCpuUs = uploadCpu / uploadCount;
        var bareCpuUs = bareCpu / bareCount;
        var latencies = await FixedRate(players, Upload, fixedRate, phase);

        foreach (var p in players) p.Http.Dispose();
        var stored = (await server.Store.CountAllAsync()).LogEntries;
        var sent = players.Sum(p => (long)p.EntriesSent);
        return new BenchReport(options.ConnectionString is null ? "SQLite" : "PostgreSQL", clients, entriesPerUpload,
            uploads, bare, fixedRate, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies[^1], stored, sent, failures)
        {
            WarmUpSeconds = warmUp.TotalSeconds,
            UploadCpuMicroseconds = uploadCpuUs,
            BareCpuMicroseconds = bareCpuUs,
        };
    }

    /// <summary>
    /// Both loads in turn until the JIT has settled: a running server has long since compiled its paths in their final,
    /// optimised form, and a phase measured while methods still move up the tiers measures the compiler as well.
    /// </summary>
    private static async Task<TimeSpan> WarmUpAsync(BenchPlayer[] players, Func<BenchPlayer, Task<bool>> upload, Func<BenchPlayer, Task<bool>> bare)
    {
        const int QUIET_METHODS = 3, MAX_ROUNDS = 15;
        var clock = Stopwatch.StartNew();
        for (var round = 0; round < MAX_ROUNDS; round++)
        {
            var before = System.Runtime.JitInfo.GetCompiledMethodCount();
            await Saturate(players, upload, TimeSpan.FromSeconds(0.5));
            await Saturate(players, bare, TimeSpan.FromSeconds(0.5));
            if (round > 0 && System.Runtime.JitInfo.GetCompiledMethodCount() - before <= QUIET_METHODS) break;
        }
        return clock.Elapsed;
    }

    private static readonly TimeSpan SLICE = TimeSpan.FromSeconds(0.5);

    /// <summary>Every client sends as fast as answers come back; returns the successful requests per second.</summary>
    private static async Task<double> Saturate(BenchPlayer[] players, Func<BenchPlayer, Task<bool>> send, TimeSpan duration)
    {
        var (done, seconds) = await SaturateCounting(players, send, duration);
        return done / seconds;
    }

    /// <summary>Every client sends as fast as answers come back; the successful requests and the seconds they took.</summary>
    private static async Task<(long Done, double Seconds)> SaturateCounting(BenchPlayer[] players, Func<BenchPlayer, Task<bool>> send, TimeSpan duration)
    {
        var done = 0L;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            while (clock.Elapsed < duration)
                if (await send(p)) Interlocked.Increment(ref done);
        })));
        return (done, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Starts one request every 1/<paramref name="rate"/> s whatever the answers do; sorted latencies in ms.</summary>
    private static async Task<double[]> FixedRate(BenchPlayer[] players, Func<BenchPlayer, Task<bool>> send, int rate, TimeSpan duration)
    {
        var count = (int)(rate * duration.TotalSeconds);
        var latencies = new double[count];
        var tasks = new Task[count];
        var clock = Stopwatch.StartNew();
        var ticksPerRequest = Stopwatch.Frequency / (double)rate;
        for (var i = 0; i < count; i++)
        {
            var due = (long)(i * ticksPerRequest);
            while (clock.ElapsedTicks < due)
            {
                var wait = (due - clock.ElapsedTicks) * 1000.0 / Stopwatch.Frequency;
                if (wait > 2) Thread.Sleep(1); else Thread.SpinWait(50);
            }
            var index = i;
            var player = players[i % players.Length];
            tasks[i] = Task.Run(async () =>
            {
                await send(player);
                latencies[index] = (clock.ElapsedTicks - due) * 1000.0 / Stopwatch.Frequency;
            });
        }
        await Task.WhenAll(tasks);
        Array.Sort(latencies);
        return latencies;
    }

    /// <summary>A client whose connections leave from the loopback address 127.0.0.(2 + index), with Nagle off.</summary>
    private static HttpClient ClientAt(string baseUrl, int index)
    {
        var local = new System.Net.IPAddress(new byte[] { 127, 0, (byte)(index / 250), (byte)(2 + index % 250) });
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>One simulated client: signed in, numbering its logged operations like a game run.</summary>
    private sealed class BenchPlayer
    {
        private readonly string salt, uid, key;
        private int seq;
        public int EntriesSent;

        private BenchPlayer(HttpClient http, string salt, string uid, string key) => (Http, this.salt, this.uid, this.key) = (http, salt, uid, key);

        public HttpClient Http { get; }

        public static async Task<BenchPlayer> SignInAsync(HttpClient http, string salt)
        {
            var reg = await PostJson(http, "reg_guest.php", """{"ver":"1.0.0","sn":"and"}""", salt);
            var profile = await PostJson(http, "get_profile.php",
                $$"""{"ver":"1.0.0","sn":"and","muid":"{{reg.GetProperty("muid").GetString()}}","mauth_key":"{{reg.GetProperty("mauth_key").GetString()}}"}""", salt);
            return new BenchPlayer(http, salt, profile.GetProperty("uid").GetString()!, profile.GetProperty("auth_key").GetString()!);
        }

        public byte[] NextUpload(int entries, bool counted = true)
        {
            var json = new StringBuilder(256 * entries);
            var batch = Interlocked.Increment(ref seq);
            json.Append($$"""{"ver":"1.0.0","seq":{{batch}},"uid":"{{uid}}","auth_key":"{{key}}","action":"log","sn":"and","tm":1700000000,"data":[""");
            for (var e = 0; e < entries; e++)
            {
                var s = Interlocked.Increment(ref seq);
                if (e > 0) json.Append(',');
                json.Append($$$"""{"p":{"ver":"1.0.0","seq":{{{s}}},"uid":"{{{uid}}}","auth_key":"{{{key}}}","action":"level_end","sn":"and","tm":1700000000,"level":{{{s % 50}}},"stars":3},"r":{"changes":{"coins":{{{s * 10}}},"level":{{{s % 50 + 1}}}""").Append("}}}");
            }
            json.Append("]}");
            if (counted) Interlocked.Add(ref EntriesSent, entries);
            return Signature.Sign(json.ToString(), salt);
        }

        private static async Task<System.Text.Json.JsonElement> PostJson(HttpClient http, string path, string json, string salt)
        {
            using var content = new ByteArrayContent(Signature.Sign(json, salt));
            using var response = await http.PostAsync(path, content);
            response.EnsureSuccessStatusCode();
            using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return doc.RootElement.Clone();
        }
    }
}
