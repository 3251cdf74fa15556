namespace Quellmoor.Engine.UI;

/// <summary>One laid-out line: a range of the source text and its width in pixels.</summary>
internal readonly record struct TextLine(int start, int length, float width);

/// <summary>
/// Breaks text into lines the way the backend draws it: at line feeds, and (when wrapping) at the last space that
/// keeps the line inside the width; a word wider than the width alone is cut between characters.
/// The height of n lines at size s is s·(1 + (n−1)·lineSpacing).
/// </summary>
internal static class TextLayout
{
    public static float BlockHeight(int lines, float size, float lineSpacing) =>
        lines <= 0 ? 0 : size * (1 + (lines - 1) * lineSpacing);

    public static void Break(string text, float size, float maxWidth, bool wrap, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var e = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap) BreakParagraph(text, start, e, size, maxWidth, m, lines);
            else lines.Add(new TextLine(start, e - start, Width(text, start, e, size, m)));
            if (nl < 0) return;
            start = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int s, int e, float size, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        var lineStart = s;
        if (lineStart >= e) { lines.Add(new TextLine(s, 0, 0)); return; }
        if (s == 0 && e == text.Length)
        {
            // most labels are one line that fits: measured whole, without cutting the string
            var whole = Width(text, s, e, size, m);
            if (whole <= maxWidth) { lines.Add(new TextLine(s, e - s, whole)); return; }
        }
        while (lineStart < e)
        {
            var fitEnd = -1;
            var p = lineStart;
            while (p < e)
            {
                var wordEnd = p;
                while (wordEnd < e && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < e && text[wordEnd] != ' ') wordEnd++;
                if (Width(text, lineStart, wordEnd, size, m) > maxWidth) break;
                fitEnd = wordEnd;
                p = wordEnd;
            }
            if (fitEnd < 0)
            {
                // the first word alone is too wide: cut it at the longest prefix that fits (at least one character)
                int lo = 1, hi = e - lineStart;
                var firstWordEnd = lineStart;
                while (firstWordEnd < e && text[firstWordEnd] == ' ') firstWordEnd++;
                while (firstWordEnd < e && text[firstWordEnd] != ' ') firstWordEnd++;
                hi = firstWordEnd - lineStart;
                while (lo < hi)
                {
                    var mid = (lo + hi + 1) / 2;
                    if (Width(text, lineStart, lineStart + mid, size, m) <= maxWidth) lo = mid; else hi = mid - 1;
                }
                lines.Add(new TextLine(lineStart, lo, Width(text, lineStart, lineStart + lo, size, m)));
                lineStart += lo;
                continue;
            }
            var trimmed = fitEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            lines.Add(new TextLine(lineStart, trimmed - lineStart, Width(text, lineStart, trimmed, size, m)));
            lineStart = fitEnd;
            while (lineStart < e && text[lineStart] == ' ') lineStart++;
        }
    }

    private static float Width(string text, int a, int b, float size, ITextMeasurer m) =>
        b <= a ? 0 : m.Measure(a == 0 && b == text.Length ? text : text.Substring(a, b - a), size).X;

    public static float MaxWidth(List<TextLine> lines)
    {
        var w = 0f;
        foreach (var l in lines) w = Math.Max(w, l.width);
        return w;
    }
}
