using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>A rectangle in window pixels, origin top-left, y down.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public RectF Intersect(RectF o)
    {
        var nx = Math.Max(x, o.x); var ny = Math.Max(y, o.y);
        var nw = Math.Min(xMax, o.xMax) - nx; var nh = Math.Min(yMax, o.yMax) - ny;
        return new RectF(nx, ny, Math.Max(0, nw), Math.Max(0, nh));
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum UiDrawKind { Rect, Texture, Text }

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing the interface draws, already laid out in window pixels. The interface toolkit fills a
/// <see cref="UiDrawList"/> each frame in back-to-front order; the backend draws the list after the 3D scene.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public RectF rect;
    /// <summary>Final colour, with every canvas group's alpha already multiplied in.</summary>
    public Color color;
    /// <summary>In window pixels.</summary>
    public float cornerRadius;
    /// <summary>For <see cref="UiDrawKind.Texture"/>: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
    public Texture? texture;
    /// <summary>Part of the texture shown, in 0..1 units (x, y, width, height).</summary>
    public RectF uvRect;
    public FillMethod fillMethod;
    public float fillAmount;
    /// <summary>Horizontal fill grows from the left (false) or the right (true); vertical from the bottom or the top;
    /// radial runs clockwise from the top (false) or counter-clockwise (true).</summary>
    public bool fillReverse;
    public string? text;
    /// <summary>In window pixels: the canvas scale is already applied (and best fit already chosen).</summary>
    public float fontSize;
    public TextAnchor alignment;
    /// <summary>Wrap at the rect's width, breaking at spaces; a word wider than the rect is cut between characters.</summary>
    public bool wrap;
    /// <summary>Distance between the tops of consecutive lines as a multiple of <see cref="fontSize"/>: n lines stand
    /// fontSize·(1 + (n−1)·lineSpacing) tall, which is what alignment centres or bottoms.</summary>
    public float lineSpacing;
    /// <summary>Outline colour for text (alpha 0: none).</summary>
    public Color outline;
    /// <summary>Drawing is clipped to this rectangle (scroll views); null draws everywhere.</summary>
    public RectF? clip;

    /// <summary>A command of one kind filling its whole rectangle; the kind's own fields are set with <c>with</c>.</summary>
    public static UiDrawCommand Whole(UiDrawKind kind, RectF rect, Color color, RectF? clip) =>
        new() { kind = kind, rect = rect, color = color, fillAmount = 1f, clip = clip };
}

public sealed class UiDrawList
{
    public List<UiDrawCommand> Commands { get; } = new();
    public void Clear() => Commands.Clear();
    public void Add(in UiDrawCommand c) => Commands.Add(c);
}

/// <summary>Measures text as the backend will draw it, so layout (wrapping, alignment, best fit) matches the picture.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text at the font size.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>An estimate for runs without a font: about 0.55 em per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
