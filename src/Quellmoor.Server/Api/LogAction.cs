using System.Buffers;
using System.Runtime.InteropServices;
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

    /// <param name="data">the message's "data"; <c>default</c> when it has none</param>
    public static async Task<ApiAnswer> RunAsync(JsonElement data, PlayerRecord player, IGameStore store, GameServerOptions options, TimeProvider clock)
    {
        if (data.ValueKind != JsonValueKind.Array) throw new MalformedRequestException("\"data\" is missing or not a list");
        var count = data.GetArrayLength();
        if (count > options.Limits.MaxLogEntries)
            throw new RequestTooLargeException($"a batch holds at most {options.Limits.MaxLogEntries} entries");

        var entries = new LogEntryRecord[count];
        var i = 0;
        foreach (var item in data.EnumerateArray()) entries[i++] = ReadEntry(item);
        if (entries.Length > 0) await store.AddLogEntriesAsync(player.Uid, entries, clock.GetUtcNow().ToUnixTimeMilliseconds());
        return new ApiAnswer();
    }

    /// <summary>
    /// An entry's members in one pass: "p" (its request) and "r" (its response) of the entry, then "seq", "tm" and
    /// "action" of the request while it is copied.
    /// </summary>
    private static LogEntryRecord ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new MalformedRequestException("a log entry is not an object");
        JsonElement request = default, response = default;
        foreach (var member in item.EnumerateObject())
        {
            if (member.NameEquals("p"u8)) request = member.Value;
            else if (member.NameEquals("r"u8)) response = member.Value;
        }
        if (request.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) throw new MalformedRequestException("a log entry has no \"p\"");
        if (request.ValueKind != JsonValueKind.Object) throw new MalformedRequestException("\"p\" is not Object");

        var buffer = entryBuffer ??= new EntryBuffer();
        buffer.Clear();
        buffer.Write("{\"p\":{"u8);
        JsonElement seq = default, tm = default, action = default;
        var first = true;
        foreach (var member in request.EnumerateObject())
        {
            var name = JsonMarshal.GetRawUtf8PropertyName(member);
            if (name.IndexOf((byte)'\\') >= 0)
            {
                // An escaped name: compared as the text it stands for.
                if (IsKey(member)) continue;
                if (member.NameEquals("seq"u8)) seq = member.Value;
                else if (member.NameEquals("tm"u8)) tm = member.Value;
                else if (member.NameEquals("action"u8)) action = member.Value;
            }
            else if (name.SequenceEqual("auth_key"u8) || name.SequenceEqual("mauth_key"u8)) continue;
            else if (name.SequenceEqual("seq"u8)) seq = member.Value;
            else if (name.SequenceEqual("tm"u8)) tm = member.Value;
            else if (name.SequenceEqual("action"u8)) action = member.Value;
            if (!first) buffer.Write(","u8);
            first = false;
            buffer.Write("\""u8);
            buffer.Write(name);
            buffer.Write("\":"u8);
            buffer.Write(JsonMarshal.GetRawUtf8Value(member.Value));
        }
        buffer.Write("}"u8);
        if (response.ValueKind != JsonValueKind.Undefined)
        {
            buffer.Write(",\"r\":"u8);
            buffer.Write(JsonMarshal.GetRawUtf8Value(response));
        }
        buffer.Write("}"u8);

        var seqValue = JsonFields.OptionalInt64(seq, "seq", 0, uint.MaxValue) ?? throw new MalformedRequestException("a logged request has no \"seq\"");
        var tmValue = JsonFields.OptionalInt64(tm, "tm") ?? throw new MalformedRequestException("a logged request has no \"tm\"");
        var actionText = JsonFields.OptionalText(action, "action", MAX_ACTION) ?? throw new MalformedRequestException("\"action\" is missing");
        var json = buffer.Written;
        var stored = Utf8.IsValid(json) && !MayHoldEscapedSurrogate(json) ? json.ToArray() : CheckedJson(item, request);
        return new LogEntryRecord(seqValue, tmValue, actionText, stored);
    }

    [ThreadStatic] private static EntryBuffer? entryBuffer;

    /// <summary>
    /// The entry as stored is its request without the player's keys, and its response. Members are copied as the
    /// client sent them (the parser has checked their syntax); text that may not be valid (bytes that are not UTF-8, an
    /// escaped surrogate) goes through the checking writer instead, which refuses what is not valid.
    /// </summary>
    private sealed class EntryBuffer
    {
        private byte[] bytes = new byte[1024];
        private int length;

        public ReadOnlySpan<byte> Written => bytes.AsSpan(0, length);

        public void Clear() => length = 0;

        public void Write(ReadOnlySpan<byte> text)
        {
            if (length + text.Length > bytes.Length) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + text.Length));
            text.CopyTo(bytes.AsSpan(length));
            length += text.Length;
        }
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

    private static byte[] CheckedJson(JsonElement item, JsonElement request)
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
        return buffer.WrittenSpan.ToArray();
    }
}
