using System.Net;
using System.Text.Json.Nodes;

namespace Quellmoor.Server.Tests;

/// <summary>Crash-log size limits, gzip bombs and the per-address rate limit.</summary>
public sealed class LimitTests
{
    public static TheoryData<string, HttpStatusCode> CrashLogs => new()
    {
        { "at both limits", HttpStatusCode.OK },
        { "compressed body over its limit", HttpStatusCode.RequestEntityTooLarge },
        { "inflates past its limit", HttpStatusCode.RequestEntityTooLarge },
        { "not gzip", HttpStatusCode.BadRequest },
        { "gzip cut short", HttpStatusCode.BadRequest },
        { "uid given twice", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(CrashLogs))]
    public async Task A_crash_log_is_stored_only_within_both_limits(string name, HttpStatusCode expected)
    {
        const int compressedLimit = 64 * 1024, inflatedLimit = 256 * 1024;
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.Limits.MaxCrashLogBytes = compressedLimit;
            o.Limits.MaxCrashLogInflatedBytes = inflatedLimit;
        });
        var incompressible = new byte[compressedLimit * 2];
        new Random(7).NextBytes(incompressible);
        var (body, query) = name switch
        {
            "at both limits" => (TestClient.Gzip(new byte[inflatedLimit]), "?uid=1&sn=and&ver=1.0.0"),
            "compressed body over its limit" => (TestClient.Gzip(incompressible), "?uid=1&sn=and&ver=1.0.0"),
            "inflates past its limit" => (TestClient.Gzip(new byte[inflatedLimit + 1]), "?uid=1&sn=and&ver=1.0.0"),
            "not gzip" => ("plain text"u8.ToArray(), "?uid=1&sn=and&ver=1.0.0"),
            "gzip cut short" => (TestClient.Gzip(incompressible)[..1000], "?uid=1&sn=and&ver=1.0.0"),
            "uid given twice" => (TestClient.Gzip("x"), "?uid=1&uid=2&sn=and&ver=1.0.0"),
            _ => throw new ArgumentException(name),
        };

        var reply = await server.Client.SendCrashLogAsync(body, query);

        Assert.Equal(expected, reply.Status);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await server.Store.CountAllAsync()).CrashLogs);
    }

    [Fact]
    public async Task A_gzip_bomb_within_the_compressed_limit_is_refused_without_being_inflated_past_the_text_limit()
    {
        await using var server = await TestServer.StartAsync();
        var bomb = ZerosGzip(512L * 1024 * 1024);
        Assert.True(bomb.Length < server.Options.Limits.MaxCrashLogBytes, $"the bomb ({bomb.Length} bytes) fits the compressed limit");

        var reply = await server.Client.SendCrashLogAsync(bomb, "?uid=1&sn=and&ver=1.0.0");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal(0, (await server.Store.CountAllAsync()).CrashLogs);
    }

    private static byte[] ZerosGzip(long length)
    {
        using var output = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1024 * 1024];
            for (long written = 0; written < length; written += zeros.Length) gzip.Write(zeros);
        }
        return output.ToArray();
    }

    [Fact]
    public async Task A_flood_from_one_address_is_refused_with_429_and_stores_nothing_past_the_limit()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.RateLimit = new() { PermitsPerSecond = 1, Burst = 10 });
        var statuses = new List<HttpStatusCode>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 40; i++)
            statuses.Add((await server.Client.PostSignedAsync("reg_guest.php", new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and" })).Status);

        // the burst, plus one permit for every second the flood took (a loaded machine sends it slowly)
        var refills = (int)Math.Ceiling(clock.Elapsed.TotalSeconds);
        var accepted = statuses.Count(s => s == HttpStatusCode.OK);
        Assert.InRange(accepted, 10, 11 + refills);
        Assert.All(statuses.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        Assert.Equal(accepted, (await server.Store.CountAllAsync()).Installations);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public async Task Behind_a_trusted_load_balancer_each_forwarded_client_has_its_own_limit(bool trusted, int clientsServed)
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.RateLimit = new() { PermitsPerSecond = 1, Burst = 3 };
            if (trusted) o.TrustedProxies = ["127.0.0.1"];
        });
        using var http = new HttpClient { BaseAddress = new Uri(server.Client.BaseUrl) };
        var served = 0;
        foreach (var client in new[] { "203.0.113.7", "198.51.100.23" })
        {
            var ok = 0;
            for (var i = 0; i < 3; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "health");
                request.Headers.Add("X-Forwarded-For", client);
                using var response = await http.SendAsync(request);
                if (response.StatusCode == HttpStatusCode.OK) ok++;
            }
            if (ok == 3) served++;
        }
        Assert.Equal(clientsServed, served);
    }
}
