/*
 * Gives the tests a client for the server's HTTP interface, plus builders for the messages it
 * sends. The signed calls turn JSON into text, sign it with the salt and pass the bytes to
 * PostRawAsync, which sends them and wraps the answer in a Reply. SignInAsync yields the Player
 * whose uid and key Action and LogBatch put into their messages.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quellmoor.Server.Signing;

namespace Quellmoor.Server.Tests;

/// <summary>A player's identity as the server issued it.</summary>
public sealed record Player(string Muid, string MobileKey, string Uid, string AuthKey);

/// <summary>An answer: its status, and its JSON when it had a JSON object body.</summary>
public sealed record Reply(HttpStatusCode Status, JsonObject? Json)
{
    /// <summary>
    /// Null also when the answer had no JSON object, so a test that wants success should check the
    /// status as well.
    /// </summary>
    public string? Error => (string?)Json?["error"];
}

/// <summary>Speaks the game's wire format to a server: signed JSON bodies, gzip crash logs.</summary>
public sealed class TestClient(string baseUrl, string salt) : IDisposable
{
    private readonly HttpClient http = new() { BaseAddress = new Uri(baseUrl) };

    public string BaseUrl => baseUrl;

    public Task<Reply> PostSignedAsync(string path, JsonObject json) => PostSignedAsync(path, json.ToJsonString());

    /// <summary>
    /// Signs the text exactly as given, so a test can send malformed JSON under a valid signature.
    /// </summary>
    public Task<Reply> PostSignedAsync(string path, string json) => PostRawAsync(path, Signature.Sign(json, salt));

    /// <summary>
    /// Sends the bytes untouched, which lets a test post an unsigned or damaged body.
    /// </summary>
    public async Task<Reply> PostRawAsync(string path, byte[] body, string contentType = "text/plain")
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var response = await http.PostAsync(path.TrimStart('/'), content);
        var text = await response.Content.ReadAsStringAsync();
        JsonObject? json = null;
        // An empty body, text that is not JSON and JSON that is not an object all become null, so
        // an unexpected body reaches the test as a Reply instead of an exception.
        try { json = text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null; } catch (System.Text.Json.JsonException) { }
        return new Reply(response.StatusCode, json);
    }

    /// <summary>
    /// Takes two steps: registration returns the muid and its key, and the profile request trades
    /// them for the uid and auth key used by later messages. A failed step fails the calling test
    /// here.
    /// </summary>
    public async Task<Player> SignInAsync()
    {
        var reg = await PostSignedAsync("reg_guest.php", new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and" });
        Assert.Equal(HttpStatusCode.OK, reg.Status);
        var muid = (string)reg.Json!["muid"]!;
        var mkey = (string)reg.Json!["mauth_key"]!;
        var profile = await PostSignedAsync("get_profile.php", new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and", ["muid"] = muid, ["mauth_key"] = mkey });
        Assert.Equal(HttpStatusCode.OK, profile.Status);
        return new Player(muid, mkey, (string)profile.Json!["uid"]!, (string)profile.Json!["auth_key"]!);
    }

    /// <summary>An action message envelope as the game sends it.</summary>
    public static JsonObject Action(Player? player, string action, uint seq) => new()
    {
        ["ver"] = "1.0.0",
        ["seq"] = seq,
        ["uid"] = player?.Uid,
        ["auth_key"] = player?.AuthKey,
        ["action"] = action,
        ["sn"] = "and",
        ["tm"] = 1_700_000_000L,
    };

    /// <summary>A log upload of entries whose requests have the given sequence numbers (one run, one second).</summary>
    public static JsonObject LogBatch(Player? player, uint seq, params uint[] entrySeqs)
    {
        // The envelope has its own sequence number, separate from those of its entries. Action and
        // tm are fixed, so repeating an entry number for the same player produces an identical
        // entry.
        var message = Action(player, "log", seq);
        var data = new JsonArray();
        foreach (var s in entrySeqs)
            data.Add(new JsonObject
            {
                ["p"] = new JsonObject
                {
                    ["ver"] = "1.0.0", ["seq"] = s, ["uid"] = player?.Uid, ["auth_key"] = player?.AuthKey,
                    ["action"] = "level_start", ["sn"] = "and", ["tm"] = 1_700_000_000L, ["level"] = 3,
                },
                ["r"] = new JsonObject { ["changes"] = new JsonObject { ["coins"] = 10 + s } },
            });
        message["data"] = data;
        return message;
    }

    /// <summary>
    /// The query is appended as it stands and must bring its own question mark.
    /// </summary>
    public Task<Reply> SendCrashLogAsync(byte[] gzipBody, string query) =>
        PostRawAsync("crash_log.php" + query, gzipBody, "application/octet-stream");

    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The gzip stream has to be closed before the bytes are taken, because closing it writes
        // the last block and the trailer. ToArray still works on the closed memory stream.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal)) gzip.Write(data);
        return output.ToArray();
    }

    public static byte[] Gzip(string text) => Gzip(Encoding.UTF8.GetBytes(text));

    public void Dispose() => http.Dispose();
}
