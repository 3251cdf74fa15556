using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Engine;

namespace Quellmoor.Content;

/// <summary>
/// The text table of the player's language (<c>Game.Localization</c>). The language is chosen once, at creation,
/// from the system language or the host's override. A key the table lacks shows as "@" + key.
/// </summary>
public sealed partial class GameLocalization
{
    public const string EN = "en";
    public const string RU = "ru";
    public const string FILE_PREFIX = "lang_";

    /// <summary>The locales the package has tables for.</summary>
    public static readonly string[] Locales = [EN, RU];

    /// <summary>A language code the host was told to use (the desktop host's --lang); none uses the system language.</summary>
    public static string? LocaleOverride { get; set; }

    [GeneratedRegex(@"@\d")]
    private static partial Regex ParamRegex();

    public GameLocalization()
    {
        Locale = LocaleFor(string.IsNullOrWhiteSpace(LocaleOverride) ? Application.systemLanguage : LocaleOverride);
    }

    /// <summary>"ru" for Russian, Ukrainian and Belarusian; "en" for every other language.</summary>
    public string Locale { get; }

    /// <summary>The data file of the table: "lang_" + locale.</summary>
    public string FileName => FILE_PREFIX + Locale;

    public Dictionary<string, string> LocalizePairs { get; private set; } = new();

    /// <summary>The locale for a language given as a two-letter code or an English language name.</summary>
    public static string LocaleFor(string? language)
    {
        switch ((language ?? "").Trim().ToLowerInvariant())
        {
            case "ru": case "uk": case "be":
            case "russian": case "ukrainian": case "belarusian":
                return RU;
            default:
                return EN;
        }
    }

    /// <summary>Replaces the table with the JSON object in <paramref name="data"/>. A text that is not such an object is logged and thrown on.</summary>
    public void Load(string data)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(data)) { DateParseHandling = DateParseHandling.None };
            var obj = JObject.Load(reader);
            if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new JsonReaderException("text after the table's end");
            var pairs = new Dictionary<string, string>();
            foreach (var p in obj.Properties())
                pairs[p.Name] = p.Value.Type == JTokenType.String ? (string)p.Value! : p.Value.ToString(Formatting.None);
            LocalizePairs = pairs;
        }
        catch (Exception ex)
        {
            Debug.LogError("[GameLocalization] the language table cannot be read: " + ex.Message);
            throw;
        }
    }

    public bool HasKey(string key) => LocalizePairs.ContainsKey(key);

    public string Localize(object? target, string? key, params string?[]? parameters) => Localize(key, parameters);

    /// <summary>
    /// The text for a key: marks "@1" … "@9" become the parameters (a mark without a parameter vanishes), "&lt;br&gt;"
    /// and backslash-n become line breaks. Parameters are inserted as given: marks or tags inside a parameter
    /// (a player's name, say) are not expanded.
    /// </summary>
    public string Localize(string? key, params string?[]? parameters)
    {
        if (key is null)
        {
            Debug.LogError("Localize key is null\n" + Environment.StackTrace);
            return "@null";
        }
        var text = LocalizePairs.TryGetValue(key, out var t) ? t : "@" + key;
        text = text.Replace("<br>", Environment.NewLine).Replace("\\n", Environment.NewLine);
        var ps = parameters ?? [];
        return ParamRegex().Replace(text, m =>
        {
            var i = m.Value[1] - '0';
            return i >= 1 && i <= ps.Length ? ps[i - 1] ?? "" : "";
        });
    }

    /// <summary>How many of the keys family_1, family_2, … exist before the first missing one.</summary>
    public int GetKeysCount(string startWith)
    {
        if (!startWith.EndsWith('_')) startWith += "_";
        var n = 0;
        while (LocalizePairs.ContainsKey(startWith + (n + 1))) n++;
        return n;
    }
}
