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
        // A disk cannot be remounted read-only under a server that has its files open for writing (the kernel answers
        // "busy"), so the database files and their write-ahead logs are made immutable instead: every write to them
        // fails from now on, as on a read-only disk. The shared-memory index beside them ("-shm") stays writable:
        // SQLite changes it through a memory mapping, not by writing to the disk, and a mapped page of a file frozen
        // underneath it is answered with SIGBUS, which ends the process. The test after this one takes a whole
        // folder read-only, index included, for a server started on it.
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

    [Fact]
    public async Task A_server_started_on_a_read_only_disk_reads_what_is_stored_answers_writes_with_503_and_changes_no_byte()
    {
        using var folder = new TempFolder();
        var disk = Directory.CreateDirectory(Path.Combine(folder.Path, "disk")).FullName;
        var readOnly = Directory.CreateDirectory(Path.Combine(folder.Path, "read-only")).FullName;
        Player player;
        await using (var server = await TestServer.StartAsync(configure: o => o.DataFolder = disk))
        {
            player = await server.Client.SignInAsync();
            Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 1, 1, 2, 3))).Error);
            Assert.True(await server.Store.PublishDataFileAsync(new Storage.DataFileRecord(1, "data.json", 4, "{\"v\":4}", 1)));
        }
        var before = Contents(disk);
        // The same folder seen through a read-only bind mount: every file in it, the shared-memory index included,
        // refuses writing and creating.
        if (!Run("mount", "--bind", disk, readOnly)) return; // without the right to mount there is no read-only disk to test on
        try
        {
            Assert.True(Run("mount", "-o", "remount,bind,ro", readOnly));
            await using var server = await TestServer.StartAsync(configure: o => o.DataFolder = readOnly);
            var update = await server.Client.PostSignedAsync("api.php", ExchangeTests.WithUpdate(TestClient.Action(player, "get_update", 2), 1, new JsonObject()));
            Assert.Null(update.Error);
            Assert.Equal("{\"v\":4}", (string?)update.Json!["files"]!["data.json"]);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 3, 4, 5))).Status);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.PostSignedAsync("reg_guest.php", new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and" })).Status);
            Assert.Equal(3, (await server.Store.CountLogEntriesAsync(long.Parse(player.Uid))).Single().Entries);
            Assert.Empty(server.Logs.Errors);
        }
        finally
        {
            // Lazily when a file is still open in it, so that no mount outlives the test.
            if (!Run("umount", readOnly)) Run("umount", "-l", readOnly);
        }
        Assert.Equal(before, Contents(disk));
        await using (var server = await TestServer.StartAsync(configure: o => o.DataFolder = disk))
        {
            Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 4, 4, 5))).Error);
            Assert.Equal(5, (await server.Store.CountLogEntriesAsync(long.Parse(player.Uid))).Single().Entries);
        }
    }

    private static Dictionary<string, string> Contents(string folder) => Directory.GetFiles(folder).ToDictionary(
        f => Path.GetFileName(f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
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
