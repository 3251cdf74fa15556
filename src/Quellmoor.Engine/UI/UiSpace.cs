namespace Quellmoor.Engine.UI;

/// <summary>
/// Where a rect transform sits on screen: its pivot in window pixels, how many window pixels one local unit
/// covers, and its local rect (y up, relative to the pivot). Layout is y up like the anchors; only the final
/// world rect flips to the window's y-down pixels.
/// </summary>
internal readonly struct UiSpace
{
    public readonly float ox, oy, sx, sy;
    public readonly float x, y, w, h;

    public UiSpace(float ox, float oy, float sx, float sy, float x, float y, float w, float h)
    {
        this.ox = ox; this.oy = oy; this.sx = sx; this.sy = sy;
        this.x = x; this.y = y; this.w = w; this.h = h;
    }

    public RectF WorldRect => new(ox + x * sx, oy - (y + h) * sy, w * sx, h * sy);

    /// <summary>The space of a child laid out inside this one by its anchors, offsets and local scale.</summary>
    public UiSpace Child(RectTransform c)
    {
        var amin = c.anchorMin; var amax = c.anchorMax; var pivot = c.pivot;
        var ax0 = x + w * amin.X; var ax1 = x + w * amax.X;
        var ay0 = y + h * amin.Y; var ay1 = y + h * amax.Y;
        var cw = ax1 - ax0 + c.sizeDelta.X;
        var ch = ay1 - ay0 + c.sizeDelta.Y;
        var px = ax0 + (ax1 - ax0) * pivot.X + c.anchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * pivot.Y + c.anchoredPosition.Y;
        var scale = c.transform.localScale;
        return new UiSpace(ox + px * sx, oy - py * sy, sx * scale.X, sy * scale.Y,
            -pivot.X * cw, -pivot.Y * ch, cw, ch);
    }

    /// <summary>A root covering <paramref name="width"/>×<paramref name="height"/> window pixels at <paramref name="scale"/> pixels per unit.</summary>
    public static UiSpace Root(float width, float height, float scale, System.Numerics.Vector2 pivot)
    {
        if (scale <= 0) scale = 1;
        var w = width / scale; var h = height / scale;
        return new UiSpace(width * pivot.X, height * (1 - pivot.Y), scale, scale, -pivot.X * w, -pivot.Y * h, w, h);
    }
}
