namespace Quellmoor.Engine.UI;

/// <summary>
/// Base of everything the interface draws and the pointer can hit. A graphic draws its own rect in the order of the
/// tree (parents before children, siblings in order); with <see cref="raycastTarget"/> it catches the pointer there.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? m_rect;
    private Color m_tint = Color.white;

    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => m_rect ??= RectTransform.Ensure(gameObject);

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Multiplied into <see cref="color"/> when drawn; buttons and sliders tint their target graphic through it.</summary>
    public Color tint { get => m_tint; set => m_tint = value; }

    internal override void OnAttached() => m_rect = RectTransform.Ensure(gameObject);

    /// <summary>Adds this graphic's commands for one frame. <paramref name="alpha"/> is the canvas-group product above it.</summary>
    internal abstract void Populate(UiDrawList list, in UiSpace space, float alpha, RectF? clip);

    /// <summary>The colour to draw: own colour, tint and the groups' alpha.</summary>
    internal Color FinalColor(float alpha)
    {
        var c = color * m_tint;
        c.a *= alpha;
        return c;
    }

    /// <summary>False when the rect is empty or lies wholly outside the clip.</summary>
    internal static bool Visible(RectF r, RectF? clip)
    {
        if (r.width <= 0 || r.height <= 0) return false;
        if (clip is not { } c) return true;
        return r.x < c.xMax && r.xMax > c.x && r.y < c.yMax && r.yMax > c.y;
    }
}
