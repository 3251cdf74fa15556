using System.Globalization;
using System.Text;

namespace Quellmoor.UI;

/// <summary>
/// What a name field keeps of what the player typed or pasted: no control characters, no invisible formatting
/// (direction marks and overrides, zero-width characters), runs of spaces as one, no spaces at the ends, and at
/// most <see cref="MAX_LENGTH"/> characters as the player sees them (an emoji or an accented letter is one).
/// </summary>
public static class PlayerNames
{
    public const int MAX_LENGTH = 20;

    /// <summary>
    /// For a name field's typing: refuses the characters <see cref="Clean"/> would drop, and any character past
    /// <see cref="MAX_LENGTH"/> (the second half of a pair that began within it is let in).
    /// </summary>
    public static char Validate(string text, int index, char c)
    {
        if (char.IsControl(c)) return '\0';
        if (char.IsLowSurrogate(c)) return text.Length > 0 && char.IsHighSurrogate(text[^1]) ? c : '\0';
        if (new StringInfo(text).LengthInTextElements >= MAX_LENGTH) return '\0';
        var cat = char.GetUnicodeCategory(c);
        return cat is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned ? '\0' : c;
    }

    public static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(Math.Min(value.Length, 4 * MAX_LENGTH));
        var space = false;
        foreach (var c in value)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                // a tab or a line break in a pasted name is a gap between words, nothing more
                space = sb.Length > 0;
                continue;
            }
            var cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
            if (sb.Length > 8 * MAX_LENGTH) break;
        }
        return Cut(sb.ToString().Trim());
    }

    /// <summary>The first <see cref="MAX_LENGTH"/> text elements, never splitting one; lone surrogates are dropped.</summary>
    private static string Cut(string s)
    {
        var sb = new StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(s);
        var count = 0;
        while (e.MoveNext() && count < MAX_LENGTH)
        {
            var el = (string)e.Current;
            if (el.Length == 1 && char.IsSurrogate(el[0])) continue;
            sb.Append(el);
            count++;
        }
        return sb.ToString().TrimEnd();
    }
}
