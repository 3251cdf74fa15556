using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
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

    [ThreadStatic] private static ArrayBufferWriter<byte>? entryBuffer;

    /// <summary>
    /// The entry as stored: its request without the player's keys, and its response. Members are copied as the client
    /// sent them (the parser has checked their syntax); text that may not be valid (bytes that are not UTF-8, an escaped
    /// surrogate) goes through the checking writer instead, which refuses what is not valid.
    /// </summary>
    private static string StoredJson(JsonElement item, JsonElement request)
    {
        var buffer = entryBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        buffer.Write("{\"p\":{"u8);
        var first = true;
        foreach (var member in request.EnumerateObject())
        {
            if (IsKey(member)) continue;
            if (!first) buffer.Write(","u8);
            first = false;
            buffer.Write("\""u8);
            buffer.Write(JsonMarshal.GetRawUtf8PropertyName(member));
            buffer.Write("\":"u8);
            buffer.Write(JsonMarshal.GetRawUtf8Value(member.Value));
        }
        buffer.Write("}"u8);
        if (item.TryGetProperty("r", out var response))
        {
            buffer.Write(",\"r\":"u8);
            buffer.Write(JsonMarshal.GetRawUtf8Value(response));
        }
        buffer.Write("}"u8);
        var json = buffer.WrittenSpan;
        return Utf8.IsValid(json) && !MayHoldEscapedSurrogate(json) ? Encoding.UTF8.GetString(json) : CheckedJson(item, request);
    }

    private static bool IsKey(JsonProperty member) => member.NameEquals("auth_key"u8) || member.NameEquals("mauth_key"u8);

    /// <summary>True when a "\\uD800"-"\\uDFFF" escape may be in the text (a lone one is not valid text).</summary>
    private static bool MayHoldEscapedSurrogate(ReadOnlySpan<byte> json)
    {
        for (var at = json.IndexOf("\\u"u8); at >= 0 && at + 3 < json.Length; )
        {
            if (json[at + 2] is (byte)'d' or (byte)'D' && json[at + 3] is >= (byte)'8' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F')
                return true;
            var next = json[(at + 2)..].IndexOf("\\u"u8);
            at = next < 0 ? -1 : at + 2 + next;
        }
        return false;
    }

    private static string CheckedJson(JsonElement item, JsonElement request)
    {
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            using var w = new Utf8JsonWriter(buffer, WriterOptions);
            w.WriteStartObject();
            w.WritePropertyName("p");
            w.WriteStartObject();
            foreach (var member in request.EnumerateObject())
                if (!IsKey(member)) member.WriteTo(w);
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
