using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Breaks and places text the way the backends draw it, so that layout code measuring with the same
/// <see cref="ITextMeasurer"/> gets the same lines. Lines break at '\n'; with wrapping also at spaces, and a word
/// wider than the box breaks between characters. Each line is <see cref="LineHeight"/> tall.
/// </summary>
public static class TextLayout
{
    public static float LineHeight(float fontSize, float lineSpacing) => fontSize * (lineSpacing > 0 ? lineSpacing : 1f);

    public static List<string> BreakLines(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measurer.Measure(raw, fontSize).X <= maxWidth) { lines.Add(raw); continue; }
            var line = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.Measure(candidate, fontSize).X <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // a single word wider than the box: cut it between characters (keeping surrogate pairs whole)
                while (line.Length > 1 && measurer.Measure(line, fontSize).X > maxWidth)
                {
                    var cut = FitPrefix(line, fontSize, maxWidth, measurer);
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    private static int FitPrefix(string s, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        var best = char.IsHighSurrogate(s[0]) && s.Length > 1 ? 2 : 1;
        for (var n = best + 1; n < s.Length; n++)
        {
            if (char.IsHighSurrogate(s[n - 1])) continue; // never split a surrogate pair
            if (measurer.Measure(s[..n], fontSize).X > maxWidth) break;
            best = n;
        }
        return best;
    }

    /// <summary>Top-left corner of each line inside <paramref name="box"/> for the alignment.</summary>
    public static List<(string line, Vector2 position, float width)> Place(string text, RectF box, float fontSize, TextAnchor alignment,
        bool wrap, float lineSpacing, ITextMeasurer measurer)
    {
        var lines = BreakLines(text, fontSize, box.width, wrap, measurer);
        var lh = LineHeight(fontSize, lineSpacing);
        // the last line is only a font size tall: spacing goes between lines, not after them
        var blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lh + fontSize;
        var pivot = TextMesh.AnchorPivot(alignment);
        var y = box.y + (box.height - blockHeight) * pivot.Y;
        var placed = new List<(string, Vector2, float)>(lines.Count);
        foreach (var l in lines)
        {
            var w = measurer.Measure(l, fontSize).X;
            placed.Add((l, new Vector2(box.x + (box.width - w) * pivot.X, y), w));
            y += lh;
        }
        return placed;
    }
}
