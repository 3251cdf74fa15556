/*
 * Plays the client's side of the HTTP exchange and checks both ends of it: the reply, and what the
 * server's store holds afterwards. Each test starts its own TestServer, so stored counts begin at
 * zero; all but the crash log test then sign in a player, post messages to api.php and read the
 * store directly. WithUpdate turns a plain action message into an update request and is shared
 * with the disk tests. The last test builds and signs its body byte by byte, because the spelling
 * of the JSON is what it examines.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Tests;

/// <summary>What a genuine client gets: registration, profile, updates, log uploads, and the settings in every answer.</summary>
public sealed class ExchangeTests
{
    [Fact]
    public async Task A_client_registers_gets_its_profile_and_updates_and_its_batch_is_stored_without_keys()
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            // The three values set here come back in the update answer as "ver", "gdpr" and
            // "events".
            o.MinVersion = "0.9.0";
            o.Gdpr = 0;
            o.Events = new Dictionary<string, object?> { ["promo"] = "winter" };
        });
        var player = await server.Client.SignInAsync();

        var update = await server.Client.PostSignedAsync("api.php", WithUpdate(TestClient.Action(player, "get_update", 1), 1, new JsonObject { ["data.json"] = 5 }));
        Assert.Equal(HttpStatusCode.OK, update.Status);
        Assert.Null(update.Error);
        Assert.Equal(0, (int)update.Json!["gdpr"]!);
        Assert.Equal("0.9.0", (string?)update.Json["ver"]);
        Assert.Equal("winter", (string?)update.Json["events"]?["promo"]);
        // Nothing was published to this store, so a client holding version 5 is sent no file. The
        // "files" member must still be there as an empty object: with it missing, AsObject would
        // throw.
        Assert.Empty(update.Json["files"]!.AsObject());

        var log = await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 2, 1, 2, 3));
        Assert.Equal(HttpStatusCode.OK, log.Status);
        Assert.Null(log.Error);
        Assert.Equal(0, (int)log.Json!["tester"]!);

        var stored = await server.Store.GetLogEntriesAsync(long.Parse(player.Uid));
        Assert.Equal(3, stored.Count);
        var first = JsonNode.Parse(stored[0])!;
        Assert.Equal(1, (int)first["p"]!["seq"]!);
        Assert.Equal(11, (int)first["r"]!["changes"]!["coins"]!);
        // Searching the raw text finds the key's value under any member; the next line checks that
        // the member itself is gone too.
        Assert.All(stored, e => Assert.DoesNotContain(player.AuthKey, e));
        Assert.Null(first["p"]!["auth_key"]);
        Assert.Empty(server.Logs.Errors);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_batch_is_stored_once_however_often_and_in_whatever_pieces_it_is_resent(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.Client.SignInAsync();
        var uid = long.Parse(player.Uid);

        // The same body again (an answer lost after the commit), then the batch re-formed in the next run (a new
        // envelope around the same entries), then a batch that repeats two entries and adds two.
        var batch = TestClient.LogBatch(player, 1, 1, 2, 3);
        Assert.Null((await server.Client.PostSignedAsync("api.php", batch)).Error);
        Assert.Null((await server.Client.PostSignedAsync("api.php", batch)).Error);
        Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 7, 1, 2, 3))).Error);
        Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 8, 2, 3, 4, 5))).Error);
        // The four posts carry 3 + 3 + 3 + 4 = 13 entries, but only seq 1 to 5 are distinct. The
        // envelope numbers 1, 7 and 8 play no part in telling entries apart.
        Assert.Equal(new LogCount(uid, 5), Assert.Single(await server.Store.CountLogEntriesAsync(uid)));

        // A later run starts numbering at 1 again: same seq, another second, so another entry.
        var nextRun = TestClient.LogBatch(player, 1, 1);
        nextRun["data"]![0]!["p"]!["tm"] = 1_700_000_100L;
        Assert.Null((await server.Client.PostSignedAsync("api.php", nextRun)).Error);
        Assert.Equal(6, Assert.Single(await server.Store.CountLogEntriesAsync(uid)).Entries);
    }

    [Fact]
    public async Task Keys_are_stored_only_as_digests_and_a_new_profile_replaces_the_player_key()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.Client.SignInAsync();
        // At 6 bits a character, as in base64, 21 characters give 126 bits and 22 give 132, so 22
        // is the shortest length that reaches 128.
        Assert.True(player.AuthKey.Length >= 22 && player.MobileKey.Length >= 22, "keys carry at least 128 bits");
        Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 1, 1))).Error);

        // The profile is requested with the installation's own muid and mauth_key, not the player
        // key, and yields the same uid with a new auth_key.
        var again = await server.Client.PostSignedAsync("get_profile.php",
            new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and", ["muid"] = player.Muid, ["mauth_key"] = player.MobileKey });
        Assert.Equal(player.Uid, (string?)again.Json!["uid"]);
        var renewed = player with { AuthKey = (string)again.Json["auth_key"]! };
        Assert.NotEqual(player.AuthKey, renewed.AuthKey);
        // Both posts carry the same batch, so the key is the only difference between the refusal
        // here and the acceptance on the next line.
        Assert.NotNull((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 2, 2))).Error);
        Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(renewed, 2, 2))).Error);

        // The server is shut down first, so the search covers the files as it leaves them on disk.
        await server.Server.DisposeAsync();
        var files = Directory.GetFiles(server.Folder).Select(File.ReadAllBytes).ToArray();
        // The replaced player key is searched for as well. Decoding binary pages as UTF-8 turns
        // invalid bytes into replacement characters but leaves ASCII text intact, so an ASCII key
        // would still be found.
        foreach (var key in new[] { player.MobileKey, player.AuthKey, renewed.AuthKey })
            Assert.DoesNotContain(files, bytes => Encoding.UTF8.GetString(bytes).Contains(key));
    }

    [Fact]
    public async Task An_update_holds_the_groups_files_newer_than_the_clients_and_tester_follows_the_operators_list()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.Client.SignInAsync();
        foreach (var f in new[]
                 {
                     new DataFileRecord(1, "data.json", 6, """{"v":6}""", 0), new DataFileRecord(1, "data.json", 7, """{"v":7}""", 0),
                     new DataFileRecord(1, "lang_ru.json", 2, """{"k":"v"}""", 0), new DataFileRecord(2, "data.json", 9, """{"v":9}""", 0),
                 })
            Assert.True(await server.Store.PublishDataFileAsync(f));
        Assert.True(await server.Store.SetTesterAsync(long.Parse(player.Uid), true));

        // (group, versions held) → files expected
        var cases = new (int Group, JsonObject Held, string[] Files)[]
        {
            (1, new JsonObject { ["data.json"] = 5, ["lang_ru.json"] = 0 }, ["data.json", "lang_ru.json"]),
            (1, new JsonObject { ["data.json"] = 7 }, ["lang_ru.json"]),
            (1, new JsonObject { ["data.json"] = 8, ["lang_ru.json"] = 2 }, []),
            (2, new JsonObject { ["data.json"] = 5 }, ["data.json"]),
            (3, new JsonObject(), []),
        };
        uint seq = 1;
        // A file is sent only if its version is above the one held: holding data.json 7 or 8
        // brings nothing, holding 5 brings it. A file missing from the held versions counts as not
        // held, which is why the second case gets lang_ru.json.
        foreach (var (group, held, files) in cases)
        {
            var reply = await server.Client.PostSignedAsync("api.php", WithUpdate(TestClient.Action(player, "get_update", seq++), group, held));
            Assert.Null(reply.Error);
            // The reply's names are sorted before comparing, so the expected lists above must be
            // in alphabetical order.
            Assert.Equal(files, reply.Json!["files"]!.AsObject().Select(p => p.Key).Order());
            Assert.Equal(files, reply.Json!["fver"]!.AsObject().Select(p => p.Key).Order());
            Assert.Equal(1, (int)reply.Json["tester"]!);
        }
        // The five cases used seq 1 to 5, so this request is 6 and the log batch below is 7.
        // Holding nothing, the client gets version 7 alone, not the older 6, and as a string of
        // JSON text rather than a nested object.
        var newest = await server.Client.PostSignedAsync("api.php", WithUpdate(TestClient.Action(player, "get_update", seq++), 1, new JsonObject()));
        Assert.Equal("""{"v":7}""", (string?)newest.Json!["files"]!["data.json"]);
        Assert.Equal(7, (long)newest.Json!["fver"]!["data.json"]!);

        Assert.True(await server.Store.SetTesterAsync(long.Parse(player.Uid), false));
        // The cleared flag shows in the very next answer, here to a log upload, without signing in
        // again.
        Assert.Equal(0, (int)(await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, seq, 1))).Json!["tester"]!);
    }

    [Fact]
    public async Task A_crash_log_is_stored_decompressed_with_what_its_query_names()
    {
        await using var server = await TestServer.StartAsync();
        var text = "NullReferenceException at Level.Start\nline two — ünïcödé\n";
        Assert.Equal(HttpStatusCode.OK, (await server.Client.SendCrashLogAsync(TestClient.Gzip(text), "?uid=12&sn=and&ver=1.0.0&name=auto%20report")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.SendCrashLogAsync(TestClient.Gzip("no name"), "?uid=&sn=and&ver=1.0.0")).Status);

        var logs = await server.Store.ListCrashLogsAsync(10);
        Assert.Equal(2, logs.Count);
        // The list runs newest first, so the report sent first is at index 1.
        var named = await server.Store.GetCrashLogAsync(logs[1].Id);
        Assert.Equal(("12", "and", "1.0.0", "auto report", text), (named!.Uid, named.SocialNetwork, named.Version, named.Name, named.Text));
        // A name left out of the query is stored as null, while a uid given without a value is
        // stored as an empty string.
        Assert.Null(logs[0].Name);
        Assert.Equal("", logs[0].Uid);
    }

    /// <summary>
    /// Changes the message passed in and returns that same object. A JsonNode can have only one
    /// parent, so each call needs a fresh held object.
    /// </summary>
    internal static JsonObject WithUpdate(JsonObject message, int group, JsonObject held)
    {
        message["grp"] = group;
        message["fver"] = held;
        return message;
    }

    // An entry's request and response as the client spelled them; <FF> stands for a byte that is not UTF-8, which is
    // stored as the replacement character. A lone surrogate cannot be stored as text at all.
    [Theory]
    [InlineData("""{"p":{"seq":5,"auth\u005fkey":"KEY","tm":9,"action":"buy","mauth_key":"KEY","name":"\u0416 \"x\""},"r":{ "ok" : [1, 2] }}""", "Ж \"x\"")]
    [InlineData("""{"p":{"s\u0065q":5,"tm":9,"act\u0069on":"buy","name":"a"},"r":{}}""", "a")]
    [InlineData("""{"p":{"seq":5,"tm":9,"action":"buy","name":"\ud83d\ude00"},"r":{}}""", "😀")]
    [InlineData("""{"p":{"seq":5,"tm":9,"action":"buy","name":"a"},"r":{"t":"\ud800"}}""", null)]
    [InlineData("""{"p":{"seq":5,"tm":9,"action":"buy","name":"a<FF>"},"r":{}}""", "a\uFFFD")]
    public async Task An_entry_is_stored_as_sent_without_the_keys_however_they_are_spelled_and_text_that_is_not_valid_is_refused(string entry, string? storedName)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.Client.SignInAsync();
        var envelope = TestClient.Action(player, "log", 1).ToJsonString();
        // The entry is spliced in as text, since parsing and writing it again would normalise the
        // escapes under test. Dropping the envelope's closing brace makes room for the data
        // member, and the brace is put back at the end.
        var json = Encoding.UTF8.GetBytes(envelope[..^1] + ",\"data\":[" + entry + "]}").ToList();
        var marker = json.IndexOf((byte)'<');
        // The four marker bytes are taken out and the single byte 0xFF goes in at the same index,
        // so a<FF> becomes the bytes 61 FF. Entries without a marker give -1 and stay as they are.
        if (marker >= 0 && Encoding.UTF8.GetString(json.GetRange(marker, 4).ToArray()) == "<FF>") json.RemoveRange(marker, 4);
        if (marker >= 0) json.Insert(marker, 0xFF);
        // The digest is the lowercase hex MD5 of the body followed by the salt, and is sent in
        // front of the body. It has to be computed after the splice, or it would not match the
        // bytes sent.
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData([.. json, .. Encoding.UTF8.GetBytes(TestServer.SALT)]));

        var reply = await server.Client.PostRawAsync("api.php", [.. Encoding.ASCII.GetBytes(digest), .. json]);

        var stored = await server.Store.GetLogEntriesAsync(long.Parse(player.Uid));
        if (storedName is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
            Assert.Empty(stored);
            return;
        }
        Assert.Null(reply.Error);
        var text = Assert.Single(stored);
        Assert.DoesNotContain("KEY", text);
        var node = JsonNode.Parse(text)!;
        Assert.Equal(storedName, (string?)node["p"]!["name"]);
        Assert.Equal(["seq", "tm", "action", "name"], node["p"]!.AsObject().Select(m => m.Key));
        Assert.NotNull(node["r"]);
    }
}
