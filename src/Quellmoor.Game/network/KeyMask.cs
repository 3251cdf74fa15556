using System.Text.RegularExpressions;

namespace Quellmoor.Network;

/// <summary>Hides the player's keys in JSON text that goes to the log.</summary>
public static partial class KeyMask
{
    public const string MASK = "***";

    [GeneratedRegex("(\"(?:auth_key|mauth_key)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex KeyPattern();

    /// <summary>The text with the string values of "auth_key" and "mauth_key" replaced by <see cref="MASK"/>.</summary>
    public static string Mask(string json) => KeyPattern().Replace(json, "$1\"" + MASK + "\"");
}
