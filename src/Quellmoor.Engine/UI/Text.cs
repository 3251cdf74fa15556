namespace Quellmoor.Engine.UI;

/// <summary>
/// A block of text in its rect. Sizes are in canvas units and scale with the canvas. Wrapping, best fit and the
/// preferred sizes use <see cref="UiSystem.TextMeasurer"/>, the same measure the backend draws with; layouts are
/// cached and only recomputed when the text, the size or the rect changes.
/// Unlike images, text does not catch the pointer unless <see cref="Graphic.raycastTarget"/> is set: labels over the
/// game should not count as interface.
/// </summary>
public sealed class Text : Graphic
{
    private string m_text = "";
    private readonly List<TextLine> lines = new();
    private readonly List<TextLine> scratch = new();
    private LayoutKey drawKey, prefKey;
    private float drawSizePx, prefWidth, prefHeight;

    public Text() { raycastTarget = false; }

    public string text { get => m_text; set => m_text = value ?? ""; }
    public int fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Wrap at the rect's width; false keeps each line whole (it may run past the rect).</summary>
    public bool wrap { get; set; } = true;
    /// <summary>Distance between consecutive lines as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Use the largest whole size between the min and max sizes at which the text fits the rect.</summary>
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;
    /// <summary>Outline colour; alpha 0 draws none.</summary>
    public Color outlineColor { get; set; } = Color.clear;

    internal bool showCaret;

    /// <summary>The size drawn at the current rect: <see cref="fontSize"/>, or the best-fit size.</summary>
    public int resolvedFontSize
    {
        get
        {
            var s = rectTransform.Space;
            var r = s.WorldRect;
            EnsureLayout(r.width, r.height, s.sy);
            return s.sy <= 0 ? fontSize : (int)MathF.Round(drawSizePx / s.sy);
        }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float preferredWidth { get { EnsurePreferred(); return prefWidth; } }

    /// <summary>Height when wrapped at the current width (or unwrapped), in canvas units.</summary>
    public float preferredHeight { get { EnsurePreferred(); return prefHeight; } }

    /// <summary>Number of lines drawn at the current rect.</summary>
    public int lineCount => measuredLines.Count;

    /// <summary>The lines at the current rect, as they are drawn.</summary>
    internal IReadOnlyList<TextLine> measuredLines
    {
        get { var s = rectTransform.Space; var r = s.WorldRect; EnsureLayout(r.width, r.height, s.sy); return lines; }
    }

    internal override void Populate(UiDrawList list, in UiSpace space, float alpha, RectF? clip)
    {
        var r = space.WorldRect;
        if (!Visible(r, clip)) return;
        EnsureLayout(r.width, r.height, space.sy);
        var col = FinalColor(alpha);
        if (m_text.Length > 0 && col.a > 0)
        {
            var outline = outlineColor;
            outline.a *= alpha;
            list.Add(UiDrawCommand.Whole(UiDrawKind.Text, r, col, clip) with
            {
                text = m_text,
                fontSize = drawSizePx,
                alignment = alignment,
                wrap = wrap,
                lineSpacing = lineSpacing,
                outline = outline,
            });
        }
        if (showCaret) AddCaret(list, r, col, space.sx, clip);
    }

    /// <summary>A thin bar after the last character, where typed text goes.</summary>
    private void AddCaret(UiDrawList list, RectF r, Color col, float scale, RectF? clip)
    {
        var n = Math.Max(lines.Count, 1);
        var lastWidth = lines.Count > 0 ? lines[^1].width : 0f;
        var at = TextLayout.LineOrigin(r, drawSizePx, lineSpacing, alignment, n - 1, n, lastWidth);
        var w = Math.Max(1f, 3f * scale);
        list.Add(UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(at.X + lastWidth, at.Y, w, drawSizePx), col, clip));
    }

    private void EnsureLayout(float widthPx, float heightPx, float scale)
    {
        var key = new LayoutKey(m_text, UiSystem.TextMeasurer, widthPx, heightPx, scale, fontSize,
            resizeTextForBestFit ? resizeTextMinSize : 0, resizeTextForBestFit ? resizeTextMaxSize : 0, wrap, lineSpacing);
        if (key.Equals(drawKey)) return;
        drawKey = key;
        var m = key.measurer!;
        if (!resizeTextForBestFit)
        {
            drawSizePx = fontSize * scale;
            TextLayout.Break(m_text, drawSizePx, widthPx, wrap, m, lines);
            return;
        }
        int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(lo, resizeTextMaxSize);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(mid * scale, widthPx, heightPx, m)) lo = mid; else hi = mid - 1;
        }
        drawSizePx = lo * scale;
        TextLayout.Break(m_text, drawSizePx, widthPx, wrap, m, lines);
    }

    private bool Fits(float sizePx, float widthPx, float heightPx, ITextMeasurer m)
    {
        TextLayout.Break(m_text, sizePx, widthPx, wrap, m, scratch);
        if (TextLayout.BlockHeight(scratch.Count, sizePx, lineSpacing) > heightPx + 0.01f) return false;
        return TextLayout.MaxWidth(scratch) <= widthPx + 0.01f;
    }

    private void EnsurePreferred()
    {
        var s = rectTransform.Space;
        var scale = s.sy > 0 ? s.sy : 1f;
        var widthPx = s.w * s.sx;
        var key = new LayoutKey(m_text, UiSystem.TextMeasurer, widthPx, 0, scale, fontSize, 0, 0, wrap, lineSpacing);
        if (key.Equals(prefKey)) return;
        prefKey = key;
        var m = key.measurer!;
        var px = fontSize * scale;
        TextLayout.Break(m_text, px, float.PositiveInfinity, false, m, scratch);
        prefWidth = TextLayout.MaxWidth(scratch) / scale;
        if (wrap) TextLayout.Break(m_text, px, widthPx, true, m, scratch);
        prefHeight = TextLayout.BlockHeight(scratch.Count, px, lineSpacing) / scale;
    }

    private readonly record struct LayoutKey(string? text, ITextMeasurer? measurer, float width, float height, float scale,
        int fontSize, int minSize, int maxSize, bool wrap, float lineSpacing)
    {
        // the text is compared by reference first: setting the same string each frame must not re-measure
        public bool Equals(LayoutKey o) =>
            (ReferenceEquals(text, o.text) || string.Equals(text, o.text)) && ReferenceEquals(measurer, o.measurer) &&
            width == o.width && height == o.height && scale == o.scale && fontSize == o.fontSize &&
            minSize == o.minSize && maxSize == o.maxSize && wrap == o.wrap && lineSpacing == o.lineSpacing;

        public override int GetHashCode() => HashCode.Combine(text?.Length, width, height, fontSize);
    }
}
