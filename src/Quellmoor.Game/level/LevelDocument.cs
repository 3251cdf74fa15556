using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Engine;

namespace Quellmoor.Level;

/// <summary>A level document that cannot become a level; the message names the document.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads and writes level documents: one JSON object with the members of <see cref="LevelData"/> by name. Member
/// order does not matter, unknown members are ignored, a missing member keeps its default, a missing array reads
/// as empty, enumerations are stored as numbers (unknown numbers are kept and build nothing).
/// </summary>
public static class LevelDocument
{
    private static readonly JsonSerializerSettings settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        NullValueHandling = NullValueHandling.Ignore,
        FloatParseHandling = FloatParseHandling.Double,
        Converters = { new Vector3Converter() },
    };

    /// <summary>Parses one document. Throws <see cref="LevelFormatException"/> naming <paramref name="source"/>.</summary>
    /// <param name="warning">Where a repaired fault is told (the log when none is given).</param>
    public static LevelData Parse(string text, string source, Action<string>? warning = null)
    {
        JToken token;
        try { token = JToken.Parse(text); }
        catch (JsonException ex) { throw new LevelFormatException($"level document \"{source}\" is not JSON: {ex.Message}", ex); }
        if (token is not JObject obj) throw new LevelFormatException($"level document \"{source}\" is not a JSON object");

        LevelData level;
        try
        {
            level = obj.ToObject<LevelData>(JsonSerializer.Create(settings))
                    ?? throw new LevelFormatException($"level document \"{source}\" is empty");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new LevelFormatException($"level document \"{source}\" has a value of the wrong kind: {ex.Message}", ex);
        }
        Normalize(level, source, warning ?? (message => Debug.LogWarning(message)));
        return level;
    }

    /// <summary>Writes a level as an indented document that <see cref="Parse"/> reads back unchanged.</summary>
    public static string Write(LevelData level) => JsonConvert.SerializeObject(level, Formatting.Indented, settings);

    // Nulls become the defaults the model promises, so that the builder and the distance map never meet a hole.
    private static void Normalize(LevelData level, string source, Action<string> warning)
    {
        level.layers ??= new List<LayerData>();
        for (var i = 0; i < level.layers.Count; i++)
        {
            var layer = level.layers[i] ??= new LayerData();
            layer.sectors ??= LayerData.NewSectors();
            if (layer.sectors.Length != level.SECTORS_IN_LAYER)
            {
                // Every ring has 24 sectors; a short or long row would shift every angle and break the map.
                warning($"[LevelDocument] level \"{source}\" layer {i} has {layer.sectors.Length} sectors, not {level.SECTORS_IN_LAYER}: padded or cut");
                var fixedRow = LayerData.NewSectors();
                Array.Copy(layer.sectors, fixedRow, Math.Min(layer.sectors.Length, fixedRow.Length));
                layer.sectors = fixedRow;
            }
            layer.walls = NoNulls(layer.walls);
            layer.movingPlatforms = NoNulls(layer.movingPlatforms);
            layer.cats = NoNulls(layer.cats);
            layer.spiders = NoNulls(layer.spiders);
            layer.badBoxPlatforms = NoNulls(layer.badBoxPlatforms);
            layer.ornaments = NoNulls(layer.ornaments);
        }
    }

    private static T[] NoNulls<T>(T[]? items) where T : class => items is null ? [] : Array.FindAll(items, x => x is not null);

    /// <summary>Vectors are objects with the members "x", "y" and "z".</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 ReadJson(JsonReader reader, Type objectType, Vector3 existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return default;
            var o = JObject.Load(reader);
            float C(string k) => o.GetValue(k, StringComparison.OrdinalIgnoreCase)?.Value<float>() ?? 0f;
            return new Vector3(C("x"), C("y"), C("z"));
        }

        public override void WriteJson(JsonWriter writer, Vector3 value, JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x"); writer.WriteValue(value.X);
            writer.WritePropertyName("y"); writer.WriteValue(value.Y);
            writer.WritePropertyName("z"); writer.WriteValue(value.Z);
            writer.WriteEndObject();
        }
    }
}
