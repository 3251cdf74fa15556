using System.Globalization;
using System.Runtime.InteropServices;

namespace Quellmoor.Engine.Core;

/// <summary>
/// The two-letter language the player's system is set to. The game runs with invariant globalisation (no culture
/// data loaded), so the runtime's own culture names no language; it is read where the system keeps it instead: on
/// Windows the user's locale, elsewhere the locale variables in the order the C library reads them for messages
/// (LC_ALL, LC_MESSAGES, LANG). A process that has culture data answers from its culture, as before.
/// </summary>
public static partial class SystemLanguage
{
    /// <summary>What a system with no language set (the "C" locale) gives, as the invariant culture does.</summary>
    public const string NONE = "iv";

    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    public static string Detect() =>
        Detect(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() ? WindowsLocale : null);

    /// <summary>From a culture, else the locale variables, else a system locale name such as "ru-RU".</summary>
    internal static string Detect(CultureInfo culture, Func<string, string?> variable, Func<string?>? systemLocale)
    {
        if (!string.IsNullOrEmpty(culture.Name)) return culture.TwoLetterISOLanguageName;
        if (systemLocale?.Invoke() is { Length: > 0 } name) return FromLocale(name);
        foreach (var v in Variables)
            if (variable(v) is { Length: > 0 } value) return FromLocale(value);
        return NONE;
    }

    /// <summary>The language of a locale name: "ru" from "ru_RU.UTF-8", "sr_RS@latin" or "ru-RU"; "C" and "POSIX" have none.</summary>
    internal static string FromLocale(string locale)
    {
        var end = locale.AsSpan().IndexOfAny("_-.@");
        var language = (end < 0 ? locale : locale[..end]).Trim();
        if (language.Length is < 2 or > 3 || language is "C" or "POSIX") return NONE;
        foreach (var c in language) if (!char.IsAsciiLetter(c)) return NONE;
        return language.ToLowerInvariant();
    }

    private static unsafe string? WindowsLocale()
    {
        const int length = 85; // LOCALE_NAME_MAX_LENGTH
        var buffer = stackalloc char[length];
        var n = GetUserDefaultLocaleName(buffer, length);
        return n > 1 ? new string(buffer, 0, n - 1) : null;
    }

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int GetUserDefaultLocaleName(char* name, int length);
}
