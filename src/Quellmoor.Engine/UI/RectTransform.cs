using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>
/// The 2D layout of an interface object, beside its <see cref="Transform"/>. Layout values are in canvas units
/// (reference pixels) with y up: anchors (0,0) are the parent's lower-left corner, (1,1) its upper-right, and a
/// positive <see cref="anchoredPosition"/>.y moves up. Only <see cref="worldRect"/> is in window pixels, y down.
/// The parent is the nearest rect transform up the transform tree; <see cref="Transform.localScale"/> scales the
/// rect about its pivot and everything below it. The transform's position and rotation play no part.
/// World rects are computed from the parents on every read, so they are never stale.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 m_anchorMin = new(0.5f), m_anchorMax = new(0.5f), m_pivot = new(0.5f);
    private Vector2 m_anchoredPosition, m_sizeDelta = new(100, 100);
    internal Canvas? ownCanvas;
    internal int clipCount; // RectMask and scroll views that clip this rect's children

    public Vector2 anchorMin { get => m_anchorMin; set => m_anchorMin = value; }
    public Vector2 anchorMax { get => m_anchorMax; set => m_anchorMax = value; }
    /// <summary>The point the rect turns and scales about, in 0..1 of its own size (0,0 lower-left).</summary>
    public Vector2 pivot { get => m_pivot; set => m_pivot = value; }
    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition { get => m_anchoredPosition; set => m_anchoredPosition = value; }
    /// <summary>Size beyond the anchors' span: with equal anchors it is the size, with stretched anchors the difference.</summary>
    public Vector2 sizeDelta { get => m_sizeDelta; set => m_sizeDelta = value; }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var d = value - offsetMin;
            m_sizeDelta -= d;
            m_anchoredPosition += d * (Vector2.One - m_pivot);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var d = value - offsetMax;
            m_sizeDelta += d;
            m_anchoredPosition += d * m_pivot;
        }
    }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    /// <summary>The rect in its own units, relative to the pivot, y up (x, y is the lower-left corner).</summary>
    public RectF rect
    {
        get { var s = Space; return new RectF(s.x, s.y, s.w, s.h); }
    }

    /// <summary>The rect on screen in window pixels, origin top-left, y down.</summary>
    public RectF worldRect => Space.WorldRect;

    /// <summary>Window pixels per canvas unit for this rect (the canvas scale times every local scale above).</summary>
    public Vector2 worldScale { get { var s = Space; return new Vector2(s.sx, s.sy); } }

    /// <summary>The nearest rect transform up the transform tree, or null at a root.</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var r = t.gameObject.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    internal UiSpace Space
    {
        get
        {
            if (ownCanvas is { } c && !c.destroyed && c.isRootCanvas) return c.RootSpace;
            var p = parentRect;
            if (p is not null) return p.Space.Child(this);
            var platform = gameObject.Runtime?.Platform;
            return UiSpace.Root(platform?.ScreenWidth ?? 0, platform?.ScreenHeight ?? 0, 1, new Vector2(0.5f)).Child(this);
        }
    }

    /// <summary>Makes the size along an axis <paramref name="size"/> units, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = parentRect;
        var parentSize = p is null ? Vector2.Zero : new Vector2(p.rect.width, p.rect.height);
        var sd = m_sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - parentSize.X * (m_anchorMax.X - m_anchorMin.X);
        else sd.Y = size - parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
        m_sizeDelta = sd;
    }

    /// <summary>Anchors the rect to one parent edge, <paramref name="inset"/> units in, <paramref name="size"/> units across.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var end = edge is Edge.Right or Edge.Top ? 1f : 0f;
        var amin = m_anchorMin; var amax = m_anchorMax; var sd = m_sizeDelta; var ap = m_anchoredPosition;
        if (horizontal)
        {
            amin.X = amax.X = end; sd.X = size;
            ap.X = end == 0 ? inset + size * m_pivot.X : -inset - size * (1 - m_pivot.X);
        }
        else
        {
            amin.Y = amax.Y = end; sd.Y = size;
            ap.Y = end == 0 ? inset + size * m_pivot.Y : -inset - size * (1 - m_pivot.Y);
        }
        m_anchorMin = amin; m_anchorMax = amax; m_sizeDelta = sd; m_anchoredPosition = ap;
    }

    /// <summary>Stretches over the whole parent, <paramref name="inset"/> units in from every edge.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        m_anchorMin = Vector2.Zero; m_anchorMax = Vector2.One;
        m_sizeDelta = new Vector2(-2 * inset); m_anchoredPosition = Vector2.Zero;
        return this;
    }

    public bool ContainsScreenPoint(Vector2 screen) => worldRect.Contains(screen);

    /// <summary>A window pixel position in this rect's local units (relative to the pivot, y up).</summary>
    public Vector2 ScreenPointToLocal(Vector2 screen)
    {
        var s = Space;
        return new Vector2(s.sx == 0 ? 0 : (screen.X - s.ox) / s.sx, s.sy == 0 ? 0 : (s.oy - screen.Y) / s.sy);
    }

    internal override void OnAttached()
    {
        var first = gameObject.GetComponent<RectTransform>();
        if (first != this) Debug.LogWarning($"{gameObject.name} has a second RectTransform; only the first is used");
    }

    /// <summary>The object's rect transform, added if it has none yet.</summary>
    internal static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
