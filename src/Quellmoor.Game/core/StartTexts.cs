using Newtonsoft.Json.Linq;
using Quellmoor.Content;
using Quellmoor.Engine.Core;

namespace Quellmoor.Core;

/// <summary>
/// The few texts the loading screen shows before (or without) the game's language table: read from the table in
/// the package for the player's language, else the English table, else the text given in code.
/// </summary>
public static class StartTexts
{
    private static readonly Dictionary<string, string> english = new()
    {
        [LocalizationKeys.Loading] = "Loading…",
        [LocalizationKeys.LoadingFailed] = "The game could not start. Please reinstall it or try again later.",
        [LocalizationKeys.Tagline] = "Bounce down the tower!",
    };

    public static string Get(string key)
    {
        if (Game.HasInstance && Game.Instance.GameLocalization is { } loc && loc.HasKey(key)) return loc.Localize(key);
        var locale = GameLocalization.LocaleFor(string.IsNullOrWhiteSpace(GameLocalization.LocaleOverride)
            ? Application.systemLanguage : GameLocalization.LocaleOverride);
        return FromPackage(locale, key) ?? FromPackage(GameLocalization.EN, key) ?? english.GetValueOrDefault(key, key);
    }

    private static string? FromPackage(string locale, string key)
    {
        try
        {
            var text = Resources.LoadText("data/" + GameLocalization.FILE_PREFIX + locale);
            return text is null ? null : JObject.Parse(text)[key]?.Value<string>();
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or IOException or InvalidCastException)
        {
            return null;
        }
    }
}
