using System.Globalization;
using System.Numerics;
using Quellmoor.Engine.Rendering;

namespace Quellmoor.Engine.UI;

/// <summary>One laid-out line: a range of the source text and its width in pixels.</summary>
public readonly record struct TextLine(int start, int length, float width);

/// <summary>A line as it is drawn: its text and the top-left corner it is drawn at.</summary>
public readonly record struct PlacedLine(string text, Vector2 position, float width);

/// <summary>
/// The one layout of text: what <see cref="Text"/> measures (wrapping, best fit, preferred sizes, the caret) and
/// what the backend draws are the same lines, because both come from here with the same <see cref="ITextMeasurer"/>.
/// Lines break at line feeds (a carriage return before one is dropped) and, when wrapping at a positive width, at
/// the last space that keeps the line inside it; the spaces at a wrap belong to neither line. A word wider than the
/// width alone is cut at the longest run of whole characters that fits (never inside a surrogate pair, an emoji
/// sequence or a letter with its accents), at least one character a line.
/// Lines stand <see cref="LineHeight"/> apart and the last is one font size tall.
/// </summary>
public static class TextLayout
{
    /// <summary>Distance between the tops of consecutive lines; a spacing that is not positive counts as 1.</summary>
    public static float LineHeight(float size, float lineSpacing) => size * (lineSpacing > 0 ? lineSpacing : 1f);

    public static float BlockHeight(int lines, float size, float lineSpacing) =>
        lines <= 0 ? 0 : size + (lines - 1) * LineHeight(size, lineSpacing);

    public static void Break(string text, float size, float maxWidth, bool wrap, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        var wraps = wrap && maxWidth > 0;
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var e = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wraps) BreakParagraph(text, start, e, size, maxWidth, m, lines);
            else lines.Add(new TextLine(start, e - start, Width(text, start, e, size, m)));
            if (nl < 0) return;
            start = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int s, int e, float size, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        if (s >= e) { lines.Add(new TextLine(s, 0, 0)); return; }
        if (s == 0 && e == text.Length)
        {
            // most labels are one line that fits: measured whole, without cutting the string
            var whole = Width(text, s, e, size, m);
            if (whole <= maxWidth) { lines.Add(new TextLine(s, e - s, whole)); return; }
        }
        var lineStart = s;
        while (lineStart < e)
        {
            var fitEnd = -1;
            var p = lineStart;
            while (p < e)
            {
                var wordEnd = WordEnd(text, p, e);
                if (Width(text, lineStart, wordEnd, size, m) > maxWidth) break;
                fitEnd = wordEnd;
                p = wordEnd;
            }
            if (fitEnd < 0)
            {
                var cut = Cut(text, lineStart, WordEnd(text, lineStart, e), size, maxWidth, m);
                lines.Add(new TextLine(lineStart, cut - lineStart, Width(text, lineStart, cut, size, m)));
                lineStart = cut;
                continue;
            }
            var trimmed = fitEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            lines.Add(new TextLine(lineStart, trimmed - lineStart, Width(text, lineStart, trimmed, size, m)));
            lineStart = fitEnd;
            while (lineStart < e && text[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>End of the spaces from <paramref name="p"/> and the word after them.</summary>
    private static int WordEnd(string text, int p, int e)
    {
        while (p < e && text[p] == ' ') p++;
        while (p < e && text[p] != ' ') p++;
        return p;
    }

    /// <summary>The end of the longest run of whole characters from <paramref name="a"/> that fits (at least one).</summary>
    private static int Cut(string text, int a, int b, float size, float maxWidth, ITextMeasurer m)
    {
        var ends = new List<int>();
        for (var i = a; i < b;)
        {
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i, b - i)));
            ends.Add(i);
        }
        int lo = 0, hi = ends.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Width(text, a, ends[mid], size, m) <= maxWidth) lo = mid; else hi = mid - 1;
        }
        return ends[lo];
    }

    private static float Width(string text, int a, int b, float size, ITextMeasurer m) =>
        b <= a ? 0 : m.Measure(a == 0 && b == text.Length ? text : text.Substring(a, b - a), size).X;

    public static float MaxWidth(List<TextLine> lines)
    {
        var w = 0f;
        foreach (var l in lines) w = Math.Max(w, l.width);
        return w;
    }

    /// <summary>
    /// Top-left corner of line <paramref name="index"/> of <paramref name="count"/>, <paramref name="width"/> wide,
    /// when the block is aligned in <paramref name="box"/>.
    /// </summary>
    public static Vector2 LineOrigin(RectF box, float size, float lineSpacing, TextAnchor alignment, int index, int count, float width)
    {
        var pivot = TextMesh.AnchorPivot(alignment);
        var top = box.y + (box.height - BlockHeight(count, size, lineSpacing)) * pivot.Y;
        return new Vector2(box.x + (box.width - width) * pivot.X, top + index * LineHeight(size, lineSpacing));
    }

    /// <summary>The lines of a text command as the backend draws them, into <paramref name="placed"/>.</summary>
    public static void Place(in UiDrawCommand c, ITextMeasurer m, List<TextLine> scratch, List<PlacedLine> placed)
    {
        placed.Clear();
        var text = c.text ?? "";
        Break(text, c.fontSize, c.rect.width, c.wrap, m, scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var l = scratch[i];
            var s = l.start == 0 && l.length == text.Length ? text : text.Substring(l.start, l.length);
            placed.Add(new PlacedLine(s, LineOrigin(c.rect, c.fontSize, c.lineSpacing, c.alignment, i, scratch.Count, l.width), l.width));
        }
    }
}
