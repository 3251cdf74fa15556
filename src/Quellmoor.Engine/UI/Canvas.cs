using System.Numerics;

namespace Quellmoor.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// A screen overlay: the root of an interface tree, drawn after the 3D scene. Root canvases draw and take the
/// pointer in <see cref="sortingOrder"/> order (higher on top; equal orders by the order they were enabled).
/// A canvas below another canvas is an ordinary part of the outer one's tree.
/// Scaling: one canvas unit is one pixel of <see cref="referenceResolution"/>; <see cref="scaleFactor"/> maps units to
/// window pixels, blending the width ratio and the height ratio geometrically by <see cref="matchWidthOrHeight"/>
/// (0 width, 1 height), so a 540×960 window gives 0.5 for the 1080×1920 reference whatever the match.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? m_rect;
    internal int enableOrder;

    public int sortingOrder { get; set; }
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor { get; set; } = 1f;

    public RectTransform rectTransform => m_rect ??= RectTransform.Ensure(gameObject);

    /// <summary>Window pixels per canvas unit, from the platform's current window size.</summary>
    public float scaleFactor
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
            var (w, h) = ScreenSize;
            var rw = referenceResolution.X; var rh = referenceResolution.Y;
            if (w <= 0 || h <= 0 || rw <= 0 || rh <= 0) return 1f;
            var lw = MathF.Log2(w / rw); var lh = MathF.Log2(h / rh);
            var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    /// <summary>The window area the canvas covers, in window pixels.</summary>
    public RectF pixelRect { get { var (w, h) = ScreenSize; return new RectF(0, 0, w, h); } }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    private (float w, float h) ScreenSize
    {
        get
        {
            var p = gameObject.Runtime?.Platform;
            return p is null ? (0, 0) : (p.ScreenWidth, p.ScreenHeight);
        }
    }

    internal UiSpace RootSpace
    {
        get { var (w, h) = ScreenSize; return UiSpace.Root(w, h, scaleFactor, rectTransform.pivot); }
    }

    internal override void OnAttached()
    {
        rectTransform.ownCanvas = this;
    }

    protected override void OnEnable()
    {
        if (Runtime is { } rt) UiWorld.For(rt).AddCanvas(this);
    }

    protected override void OnDisable()
    {
        if (Runtime is { } rt) UiWorld.TryGet(rt)?.RemoveCanvas(this);
    }

    internal override void OnDetached()
    {
        if (m_rect is not null && m_rect.ownCanvas == this) m_rect.ownCanvas = null;
    }

    /// <summary>Runs the layout pass of the current runtime now instead of at the end of the frame.</summary>
    public static void ForceUpdateCanvases()
    {
        if (Core.Runtime.Current is { } rt) UiWorld.TryGet(rt)?.RunLayout();
    }
}
