using System.Globalization;

namespace Quellmoor.SettingsProbe;

/// <summary>The probe's "page" values: large enough to span several database pages, and checkable character by character.</summary>
public static class ProbePages
{
    public static string Page(int i) =>
        i.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + i % 26), 12_000 + i % 7_000);

    /// <summary>The i a page was written for, or null when the text is not a whole page.</summary>
    public static int? Parse(string text)
    {
        var colon = text.IndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var i)) return null;
        return text == Page(i) ? i : null;
    }
}
