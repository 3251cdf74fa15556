using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Quellmoor.Server.Tests;

public sealed class DiskFullTests
{
    [Fact]
    public async Task A_store_on_a_read_only_disk_answers_503_and_keeps_everything_it_had_stored()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.Client.SignInAsync();
        Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 1, 1, 2, 3))).Error);
        // The database files and their write-ahead logs. The shared-memory index beside them is mapped memory, not disk:
        // SQLite writes it through the mapping, which a file made immutable underneath answers with SIGBUS.
        var files = Directory.GetFiles(server.Folder).Where(f => !f.EndsWith("-shm")).ToArray();
        if (!Immutable(files, true))
        {
            // Without the right to make files immutable (chattr +i needs it) there is no read-only disk to test on.
            return;
        }
        try
        {
            var reply = await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 2, 4, 5));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.PostSignedAsync("reg_guest.php", new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and" })).Status);
        }
        finally
        {
            Immutable(files, false);
        }
        Assert.Equal(3, (await server.Store.CountLogEntriesAsync(long.Parse(player.Uid))).Single().Entries);
        Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 3, 4, 5))).Error);
        Assert.Equal(5, (await server.Store.CountLogEntriesAsync(long.Parse(player.Uid))).Single().Entries);
    }

    /// <summary>chattr +i / -i on the files; false when the system does not allow it.</summary>
    private static bool Immutable(string[] files, bool on)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(on ? "+i" : "-i");
            foreach (var f in files) start.ArgumentList.Add(f);
            using var chattr = System.Diagnostics.Process.Start(start)!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_full_store_answers_503_and_keeps_everything_it_had_stored()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.MaxDatabaseMegabytes = 1);
        var player = await server.Client.SignInAsync();
        var accepted = 0;
        Reply reply;
        uint seq = 0;
        do
        {
            var batch = TestClient.LogBatch(player, ++seq, Enumerable.Range(1, 20).Select(i => (uint)(seq * 100 + i)).ToArray());
            foreach (var entry in batch["data"]!.AsArray()) entry!["r"]!["pad"] = new string('z', 2000);
            reply = await server.Client.PostSignedAsync("api.php", batch);
            if (reply.Status == HttpStatusCode.OK) accepted += 20;
        } while (reply.Status == HttpStatusCode.OK && seq < 200);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
        Assert.True(accepted > 0, "some batches fitted before the store was full");
        var stored = await server.Store.GetLogEntriesAsync(long.Parse(player.Uid));
        Assert.Equal(accepted, stored.Count);
        Assert.All(stored, e => Assert.NotNull(JsonNode.Parse(e)!["p"]!["seq"]));
        // Reads and small writes elsewhere go on; the files are sound.
        Assert.Null((await server.Client.PostSignedAsync("api.php", ExchangeTests.WithUpdate(TestClient.Action(player, "get_update", ++seq), 1, new JsonObject()))).Error);
        await server.Server.DisposeAsync();
        foreach (var file in Directory.GetFiles(server.Folder, "*.db"))
        {
            await using var c = new SqliteConnection($"Data Source={file};Pooling=False");
            await c.OpenAsync();
            await using var check = new SqliteCommand("PRAGMA integrity_check", c);
            Assert.Equal("ok", (string?)await check.ExecuteScalarAsync());
        }
    }
}
