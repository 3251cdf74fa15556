using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Quellmoor.Server.Tests;

public sealed class DiskFullTests
{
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
