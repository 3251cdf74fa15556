using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Storage;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Api;

/// <summary>
/// "log": "data" is a batch of logged operations, each {"p": request, "r": response}. An entry is identified by the
/// player and its request's "seq", "tm" and "action" (a sequence number alone starts again at every start of the
/// game), so a batch resent after a lost answer or in the next run adds nothing. The player's keys inside an entry's
/// request are not stored.
/// </summary>
internal static class LogAction
{
    public const string NAME = "log";
    public const int MAX_ACTION = 64;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static async Task<ApiAnswer> RunAsync(JsonElement json, PlayerRecord player, IGameStore store, GameServerOptions options, TimeProvider clock)
    {
        var data = json.Member("data", JsonValueKind.Array) ?? throw new MalformedRequestException("\"data\" is missing");
        if (data.GetArrayLength() > options.Limits.MaxLogEntries)
            throw new RequestTooLargeException($"a batch holds at most {options.Limits.MaxLogEntries} entries");

        var entries = new List<LogEntryRecord>(data.GetArrayLength());
        foreach (var item in data.EnumerateArray()) entries.Add(ReadEntry(item));
        if (entries.Count > 0) await store.AddLogEntriesAsync(player.Uid, entries, clock.GetUtcNow().ToUnixTimeMilliseconds());
        return new ApiAnswer();
    }

    private static LogEntryRecord ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new MalformedRequestException("a log entry is not an object");
        var request = item.Member("p", JsonValueKind.Object) ?? throw new MalformedRequestException("a log entry has no \"p\"");
        var seq = request.Int64("seq", 0, uint.MaxValue) ?? throw new MalformedRequestException("a logged request has no \"seq\"");
        var tm = request.Int64("tm") ?? throw new MalformedRequestException("a logged request has no \"tm\"");
        var action = request.RequiredText("action", MAX_ACTION);
        return new LogEntryRecord(seq, tm, action, StoredJson(item, request));
    }

    private static string StoredJson(JsonElement item, JsonElement request)
    {
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            using var w = new Utf8JsonWriter(buffer, WriterOptions);
            w.WriteStartObject();
            w.WritePropertyName("p");
            w.WriteStartObject();
            foreach (var member in request.EnumerateObject())
                if (member.Name is not ("auth_key" or "mauth_key")) member.WriteTo(w);
            w.WriteEndObject();
            if (item.TryGetProperty("r", out var response))
            {
                w.WritePropertyName("r");
                response.WriteTo(w);
            }
            w.WriteEndObject();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            throw new MalformedRequestException("a log entry holds text that is not valid");
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
