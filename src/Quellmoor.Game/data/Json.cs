using System.Globalization;
using System.Reflection;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quellmoor.Data;

/// <summary>
/// A boolean written as a number in the data: true exactly when the JSON value's text is "1" (so 1 and "1" are
/// true; 0, "0", any other text and the literal true are false). Written as a JSON boolean.
/// </summary>
public sealed class BoolConverter : JsonConverter<bool>
{
    public override bool ReadJson(JsonReader reader, Type objectType, bool existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var token = JToken.ReadFrom(reader);
        if (token is not JValue { Value: { } v }) return false;
        var text = v switch
        {
            bool b => b ? "True" : "False",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString(),
        };
        return text == "1";
    }

    public override void WriteJson(JsonWriter writer, bool value, JsonSerializer serializer) => writer.WriteValue(value);
}

/// <summary>
/// Enumerations as text: written as their text form (the <see cref="EnumMemberAttribute"/> value, else the name),
/// read from the text form with letter case ignored, or from the number. A text or number that names no member
/// is an error, so a bad document fails to load instead of carrying an undefined value.
/// </summary>
public sealed class TextEnumConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => (Nullable.GetUnderlyingType(objectType) ?? objectType).IsEnum;

    public static string TextOf(Enum value)
    {
        var name = value.ToString();
        var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttribute<EnumMemberAttribute>()?.Value ?? name;
    }

    public static object Parse(Type enumType, string text)
    {
        foreach (var field in enumType.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var form = field.GetCustomAttribute<EnumMemberAttribute>()?.Value ?? field.Name;
            if (string.Equals(form, text, StringComparison.OrdinalIgnoreCase)) return field.GetValue(null)!;
        }
        throw new JsonSerializationException($"\"{text}\" is not a value of {enumType.Name}");
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var nullable = Nullable.GetUnderlyingType(objectType);
        var enumType = nullable ?? objectType;
        switch (reader.TokenType)
        {
            case JsonToken.Null when nullable is not null:
                return null;
            case JsonToken.String:
                return Parse(enumType, (string)reader.Value!);
            case JsonToken.Integer:
                var n = Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture);
                var value = Enum.ToObject(enumType, n);
                if (!Enum.IsDefined(enumType, value))
                    throw new JsonSerializationException($"{n} is not a value of {enumType.Name}");
                return value;
            default:
                throw new JsonSerializationException($"unexpected {reader.TokenType} for {enumType.Name}");
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) writer.WriteNull();
        else writer.WriteValue(TextOf((Enum)value));
    }
}

/// <summary>Loose conversions of the untyped values of settings tables.</summary>
public static class Values
{
    /// <summary>A setting value as a boolean: a boolean as is, a number as "not zero", a text "true"/"1".</summary>
    public static bool ToBool(object? value) => value switch
    {
        null => false,
        bool b => b,
        JValue j => ToBool(j.Value),
        string s => s == "1" || bool.TryParse(s, out var r) && r,
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture) != 0,
        _ => false,
    };

    /// <summary>A setting value as text (none stays none).</summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        string s => s,
        JValue j => j.Value is null ? null : Convert.ToString(j.Value, CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}

/// <summary>
/// The serializer settings of every data document and record: fixed member keys, unknown members ignored, texts
/// that look like dates kept as texts.
/// </summary>
public static class DataJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);
}
