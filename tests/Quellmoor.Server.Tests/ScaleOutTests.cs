/*
 * Checks that two server processes sharing one PostgreSQL schema act as a single server.
 * ServerProcess starts the executable, waits for the address it prints and gives it to a
 * TestClient; players then register and upload through both clients at once. At the end a third
 * process counts the stored entries. The schema is created first and, because await using releases
 * in reverse order, disposed only after both processes have stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Quellmoor.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class ScaleOutTests
{
    [PostgresFact]
    public async Task Two_processes_on_one_database_accept_each_others_keys_and_store_every_batch_once()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        await using var one = await ServerProcess.StartAsync(schema.ConnectionString);
        await using var two = await ServerProcess.StartAsync(schema.ConnectionString);
        using var a = new TestClient(one.BaseUrl, TestServer.SALT);
        using var b = new TestClient(two.BaseUrl, TestServer.SALT);
        TestClient[] servers = [a, b];

        // Registered on one, profile from the other, every later request alternating between them.
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            // The two index expressions pick different processes, so the profile request presents
            // a key its process did not issue: players 0 and 2 register on the first, 1 and 3 on
            // the second.
            var reg = await servers[i % 2].PostSignedAsync("reg_guest.php", new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and" });
            var profile = await servers[(i + 1) % 2].PostSignedAsync("get_profile.php", new JsonObject
            {
                ["ver"] = "1.0.0", ["sn"] = "and", ["muid"] = (string)reg.Json!["muid"]!, ["mauth_key"] = (string)reg.Json["mauth_key"]!,
            });
            Assert.Null(profile.Error);
            players.Add(new Player((string)reg.Json["muid"]!, (string)reg.Json["mauth_key"]!, (string)profile.Json!["uid"]!, (string)profile.Json["auth_key"]!));
        }

        // Each player uploads 10 batches of 3 new entries; every batch goes to one process and is resent to the other
        // (an answer lost on the way), and half of them go to both at the same moment.
        await Task.WhenAll(players.Select((player, p) => Task.Run(async () =>
        {
            for (uint k = 0; k < 10; k++)
            {
                // Batch k = 0 holds entries 1, 2, 3 and k = 9 holds 28, 29, 30. A player's batches
                // never overlap, so exactly 30 entries must remain once the resends are dropped.
                var batch = TestClient.LogBatch(player, k + 1, 3 * k + 1, 3 * k + 2, 3 * k + 3);
                var first = servers[(int)((k + p) % 2)];
                var other = servers[(int)((k + p + 1) % 2)];
                // Even k makes two processes race to insert the same entries; odd k resends a
                // batch that has already been answered. Both replies must be free of errors, so a
                // duplicate is a success to its sender.
                Reply[] replies = k % 2 == 0
                    ? await Task.WhenAll(first.PostSignedAsync("api.php", batch), other.PostSignedAsync("api.php", batch))
                    : [await first.PostSignedAsync("api.php", batch), await other.PostSignedAsync("api.php", batch)];
                Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.OK && r.Error is null, $"{r.Status} {r.Error}"));
            }
        })));

        var counts = await one.CountLogEntriesAsync();
        // The comparison is ordered, so the command must list players by ascending numeric uid. A
        // count above 30 means a resend was stored twice, one below means entries were lost.
        Assert.Equal(players.Select(p => (long.Parse(p.Uid), 30L)).OrderBy(c => c.Item1), counts);
    }

    /// <summary>The server executable run on its own, as an operator runs it.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process process;
        private readonly string connectionString;

        private ServerProcess(Process process, string baseUrl, string connectionString)
        {
            this.process = process;
            BaseUrl = baseUrl;
            this.connectionString = connectionString;
        }

        public string BaseUrl { get; }

        public static async Task<ServerProcess> StartAsync(string connectionString)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port, so both processes can run side by side;
            // the real port is known only from the line parsed below.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quellmoor.Server.dll"), "serve", "--listen", "http://127.0.0.1:0", "--postgres", connectionString })
                start.ArgumentList.Add(arg);
            start.Environment["GameServer__Salt"] = TestServer.SALT;
            start.Environment["GameServer__RateLimit__PermitsPerSecond"] = "100000";
            start.Environment["GameServer__RateLimit__Burst"] = "100000";
            start.Environment["Logging__LogLevel__Default"] = "Warning";
            var process = Process.Start(start)!;
            // Standard error is redirected, so it has to be read: a child that fills an unread
            // pipe blocks on its next write.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // A null line means the output was closed before an address appeared, which leads to
            // the exception below. A process that stays silent for 60 seconds ends the wait with a
            // cancellation exception instead.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                var url = Regex.Match(line, @"^listening on (http://127\.0\.0\.1:\d+)");
                if (url.Success)
                {
                    // Reading goes on in the background for the process's lifetime, so later
                    // output cannot fill the pipe and stall the server.
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new ServerProcess(process, url.Groups[1].Value + "/", connectionString);
                }
            }
            process.Kill(true);
            throw new InvalidOperationException("the server process ended without saying where it listens");
        }

        /// <summary>What the operators' command prints, read through a third process.</summary>
        public async Task<List<(long, long)>> CountLogEntriesAsync()
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quellmoor.Server.dll"), "logs", "count", "--postgres", connectionString })
                start.ArgumentList.Add(arg);
            start.Environment["GameServer__Salt"] = TestServer.SALT;
            using var count = Process.Start(start)!;
            // The output is read to its end before waiting for the exit; the other way round, a
            // long listing could fill the pipe and neither process would finish.
            var output = await count.StandardOutput.ReadToEndAsync();
            await count.WaitForExitAsync();
            Assert.Equal(0, count.ExitCode);
            return Regex.Matches(output, @"uid=(\d+)\s+(\d+) entries").Select(m => (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value))).ToList();
        }

        public async ValueTask DisposeAsync()
        {
            // Kill only requests the end, so the wait that follows is what guarantees the process
            // is gone before the schema is disposed.
            if (!process.HasExited) process.Kill(true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }
}
