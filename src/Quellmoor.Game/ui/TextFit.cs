using Quellmoor.Engine.Core;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Finds the texts that do not fit their boxes as drawn: lines that stand taller than the box, a line wider than
/// the box when the text does not wrap, or a word wider than the box (which would be cut between letters) when it
/// does. Measures with <see cref="UiSystem.TextMeasurer"/>, so under the window's font it checks the real picture.
/// </summary>
public static class TextFit
{
    private const float Slack = 1.5f;

    /// <summary>One line per text that does not fit, naming its object path and the text.</summary>
    public static List<string> Overflowing(GameObject root)
    {
        var found = new List<string>();
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.isActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || t.color.a <= 0) continue;
            var why = Problem(t);
            if (why is not null) found.Add(PathOf(t.transform) + " \"" + t.text.Replace("\n", "\\n") + "\": " + why);
        }
        return found;
    }

    private static string? Problem(Text t)
    {
        var r = t.rectTransform.worldRect;
        var scale = t.rectTransform.worldScale.Y;
        if (r.width <= 0 || r.height <= 0 || scale <= 0) return null;
        var size = t.resolvedFontSize * scale;
        var height = size * (1 + (t.lineCount - 1) * t.lineSpacing);
        if (height > r.height + Slack + size * 0.02f) return $"{t.lineCount} lines stand {height:F0} px in a box {r.height:F0} px tall";
        var m = UiSystem.TextMeasurer;
        var pieces = t.wrap ? t.text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries) : t.text.Split('\n');
        foreach (var piece in pieces)
        {
            var w = m.Measure(piece.TrimEnd('\r'), size).X;
            if (w > r.width + Slack + size * 0.02f) return $"\"{piece}\" is {w:F0} px wide in a box {r.width:F0} px wide";
        }
        return null;
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
