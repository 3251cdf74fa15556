using System.Text.Json;

namespace Quellmoor.Server.Wire;

/// <summary>A signed body whose members are not what a client sends; answered with 400 and nothing stored.</summary>
internal sealed class MalformedRequestException(string message) : Exception(message);

/// <summary>A signed body over a size limit that is only known after parsing (too many log entries); answered with 413.</summary>
internal sealed class RequestTooLargeException(string message) : Exception(message);

/// <summary>
/// Typed reads of a request's members. A member that is absent or null reads as none; a member of the wrong kind,
/// a text that is too long or holds a NUL character, or a number out of range throws <see cref="MalformedRequestException"/>.
/// </summary>
internal static class JsonFields
{
    public const int MAX_TEXT = 256;

    public static string? Text(this JsonElement obj, string name, int maxLength = MAX_TEXT) =>
        obj.TryGetProperty(name, out var v) ? OptionalText(v, name, maxLength) : null;

    /// <summary>A member's value read as <see cref="Text"/> reads it; <c>default</c> stands for an absent member.</summary>
    public static string? OptionalText(JsonElement v, string name, int maxLength = MAX_TEXT)
    {
        if (v.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new MalformedRequestException($"\"{name}\" is not a text");
        string text;
        try { text = v.GetString()!; }
        catch (InvalidOperationException) { throw new MalformedRequestException($"\"{name}\" is not valid text"); }
        if (text.Length > maxLength) throw new MalformedRequestException($"\"{name}\" is longer than {maxLength}");
        if (text.Contains('\0')) throw new MalformedRequestException($"\"{name}\" holds a NUL character");
        return text;
    }

    public static string RequiredText(this JsonElement obj, string name, int maxLength = MAX_TEXT) =>
        obj.Text(name, maxLength) ?? throw new MalformedRequestException($"\"{name}\" is missing");

    public static long? Int64(this JsonElement obj, string name, long min = long.MinValue, long max = long.MaxValue) =>
        obj.TryGetProperty(name, out var v) ? OptionalInt64(v, name, min, max) : null;

    /// <summary>A member's value read as <see cref="Int64"/> reads it; <c>default</c> stands for an absent member.</summary>
    public static long? OptionalInt64(JsonElement v, string name, long min = long.MinValue, long max = long.MaxValue) =>
        v.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null ? null : Int64Value(v, name, min, max);

    public static long Int64Value(JsonElement v, string name, long min = long.MinValue, long max = long.MaxValue)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < min || n > max)
            throw new MalformedRequestException($"\"{name}\" is not a whole number from {min} to {max}");
        return n;
    }

    public static JsonElement? Member(this JsonElement obj, string name, JsonValueKind kind)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != kind) throw new MalformedRequestException($"\"{name}\" is not {kind}");
        return v;
    }
}
