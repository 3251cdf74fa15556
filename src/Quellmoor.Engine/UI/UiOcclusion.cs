namespace Quellmoor.Engine.UI;

/// <summary>
/// Finds the part of a filled rectangle that a later opaque rectangle paints over completely, so that the
/// backend can leave it out: under a software rasteriser every pixel of a large translucent layer (a window's dim
/// backdrop, a card's shadow and edge) costs, and most of them sit under the card's opaque face.
/// </summary>
internal static class UiOcclusion
{
    /// <summary>Holes smaller than this (in pixels) are not worth the extra scissor passes.</summary>
    public const float MinHoleArea = 8000;

    /// <summary>Indices of the commands that can hide what is under them: plain opaque rectangles, large enough.</summary>
    public static void Occluders(List<UiDrawCommand> commands, List<int> into)
    {
        into.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.kind == UiDrawKind.Rect && c.fillMethod == FillMethod.None && c.color.a >= 1 && c.rect.width * c.rect.height >= MinHoleArea)
                into.Add(i);
        }
    }

    /// <summary>
    /// The largest whole-pixel rectangle of command <paramref name="index"/>'s rect that one later occluder covers
    /// entirely (inside its rounded corners and its clip), or null when none covers enough to matter.
    /// </summary>
    public static RectF? Hole(List<UiDrawCommand> commands, List<int> occluders, int index)
    {
        var c = commands[index];
        if (c.kind != UiDrawKind.Rect || c.fillMethod != FillMethod.None) return null;
        RectF? best = null;
        var bestArea = MinHoleArea;
        foreach (var j in occluders)
        {
            if (j <= index || Covered(commands[j]) is not { } covered) continue;
            var h = covered.Intersect(c.rect);
            var area = h.width * h.height;
            if (area > bestArea) { best = h; bestArea = area; }
        }
        return best;
    }

    /// <summary>
    /// The whole-pixel rectangle an occluder paints completely: a rounded rectangle covers its rect inset by
    /// r·(1 − 1/√2) on each side, and one pixel more for the edge's rounding; inside its clip. Null when nothing is left.
    /// </summary>
    public static RectF? Covered(in UiDrawCommand o)
    {
        var inset = MathF.Min(o.cornerRadius, MathF.Min(o.rect.width, o.rect.height) / 2) * 0.3f + 1;
        float x0 = MathF.Ceiling(o.rect.x + inset), y0 = MathF.Ceiling(o.rect.y + inset);
        float x1 = MathF.Floor(o.rect.xMax - inset), y1 = MathF.Floor(o.rect.yMax - inset);
        if (x1 <= x0 || y1 <= y0) return null;
        var h = new RectF(x0, y0, x1 - x0, y1 - y0);
        if (o.clip is { } oc) h = h.Intersect(oc);
        return h.width > 0 && h.height > 0 ? h : null;
    }

    /// <summary>
    /// What the whole list paints over completely, whatever was under it: the covered part of every occluder (the
    /// 3D picture need not be shaded there).
    /// </summary>
    public static void CoveredByList(List<UiDrawCommand> commands, List<int> occluders, List<RectF> into)
    {
        into.Clear();
        foreach (var j in occluders)
            if (Covered(commands[j]) is { } r) into.Add(r);
    }

    /// <summary>
    /// The up to four bands of <paramref name="r"/> around <paramref name="hole"/> (which lies inside it), written to
    /// <paramref name="into"/> (room for four); returns how many.
    /// </summary>
    public static int Around(RectF r, RectF hole, Span<RectF> into)
    {
        var n = 0;
        Add(new RectF(r.x, r.y, r.width, hole.y - r.y), into, ref n);
        Add(new RectF(r.x, hole.yMax, r.width, r.yMax - hole.yMax), into, ref n);
        Add(new RectF(r.x, hole.y, hole.x - r.x, hole.height), into, ref n);
        Add(new RectF(hole.xMax, hole.y, r.xMax - hole.xMax, hole.height), into, ref n);
        return n;
    }

    private static void Add(RectF band, Span<RectF> into, ref int n)
    {
        if (band.width > 0 && band.height > 0) into[n++] = band;
    }
}
