using System.Text.RegularExpressions;

namespace Quellmoor.Network;

/// <summary>
/// Hides the player's keys in text that goes to the log. <see cref="SecretNames"/> is the one list of names whose
/// values are secret, as JSON members and as settings keys alike: a key added later is added there and nowhere
/// else. Besides the members by name, every key value the settings have held in this run is replaced wherever it
/// appears (a query string, an exception text). Thread-safe.
/// </summary>
public static class KeyMask
{
    public const string MASK = "***";

    /// <summary>Every member and settings key whose value is a secret (the messaging token too: it addresses the device).</summary>
    public static readonly IReadOnlyList<string> SecretNames = ["auth_key", "mauth_key", "mobile_auth_key", "fcm_token"];

    /// <summary>Values shorter than this are not searched for as free text (they would mask ordinary words).</summary>
    public const int MIN_VALUE_LENGTH = 8;

    private static readonly Regex memberPattern = new(
        "(\"(?:" + string.Join("|", SecretNames.Select(Regex.Escape)) + ")\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"",
        RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private static readonly object gate = new();
    private static string[] values = [];

    public static bool IsSecret(string name) => SecretNames.Contains(name);

    /// <summary>Remembers a key value so that it is masked wherever it appears from now on.</summary>
    public static void Remember(string? value)
    {
        if (value is null || value.Length < MIN_VALUE_LENGTH) return;
        lock (gate)
        {
            if (values.Contains(value)) return;
            values = [.. values, value];
        }
    }

    /// <summary>The text with the values of the secret members, and every remembered key value, replaced by <see cref="MASK"/>.</summary>
    public static string Mask(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        // every secret name ends in "key" or "token": text with neither needs no pattern search
        var masked = text.Contains("key", StringComparison.Ordinal) || text.Contains("token", StringComparison.Ordinal)
            ? memberPattern.Replace(text, "$1\"" + MASK + "\"") : text;
        foreach (var v in values)
            if (masked.Contains(v, StringComparison.Ordinal)) masked = masked.Replace(v, MASK, StringComparison.Ordinal);
        return masked;
    }

    /// <summary>Forgets the remembered values (tests).</summary>
    internal static void ForgetValues()
    {
        lock (gate) values = [];
    }
}
