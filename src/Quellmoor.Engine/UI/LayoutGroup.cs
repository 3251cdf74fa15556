using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>Space kept free inside a layout group's rect, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int left, right, top, bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides what a layout group reads from one child: its preferred size, or that it takes no part.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout { get; set; }
    /// <summary>Negative: not set.</summary>
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
}

/// <summary>
/// Base of the groups that place their children: every active child with a rect transform and no ignoring
/// <see cref="LayoutElement"/>, in sibling order. Placed children are anchored to the group's top-left corner.
/// Groups run at the end of each frame (children's groups before their parents'), or at once through
/// <see cref="Canvas.ForceUpdateCanvases"/> or <see cref="Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    private protected readonly List<RectTransform> children = new();

    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => RectTransform.Ensure(gameObject);

    /// <summary>The size the group needs for its children with its padding and spacing, in canvas units.</summary>
    public float preferredWidth { get { Collect(); return PreferredCore(0); } }
    public float preferredHeight { get { Collect(); return PreferredCore(1); } }

    private protected abstract float PreferredCore(int axis);

    Component ILayoutController.Owner => this;
    bool ILayoutController.ArrangesChildren => true;
    void ILayoutController.ApplyLayout() => Rebuild();

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        Collect();
        Arrange();
    }

    private protected abstract void Arrange();

    protected override void OnEnable() { if (Runtime is { } rt) UiWorld.For(rt).AddLayout(this); }
    protected override void OnDisable() { if (Runtime is { } rt) UiWorld.TryGet(rt)?.RemoveLayout(this); }

    private protected void Collect()
    {
        children.Clear();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (go.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            children.Add(rt);
        }
    }

    /// <summary>Fraction (0, ½ or 1) of the free space put before the children along an axis.</summary>
    private protected float AlignmentFraction(int axis)
    {
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Puts a child at (x, y) from the group rect's top-left corner (y down), with the given size.</summary>
    private protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var p = child.pivot;
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * p.X, -(y + h * (1 - p.Y)));
    }

    /// <summary>A child's preferred size along an axis: its layout element, its own group, its text, else 0.</summary>
    internal static float PreferredSize(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        if (go.GetComponent<LayoutElement>() is { } le)
        {
            var v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (v >= 0) return Math.Max(v, axis == 0 ? le.minWidth : le.minHeight);
        }
        if (go.GetComponent<LayoutGroup>() is { } g && g.isActiveAndEnabled) return axis == 0 ? g.preferredWidth : g.preferredHeight;
        if (go.GetComponent<Text>() is { } t && t.isActiveAndEnabled) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        // a plain rect asks for nothing: reading back the size a layout gave it would feed on itself
        return 0;
    }

    private protected static float CurrentSize(RectTransform rt, int axis)
    {
        var r = rt.rect;
        return axis == 0 ? r.width : r.height;
    }
}

/// <summary>
/// Stacks children along one axis with <see cref="spacing"/> between them. Along the stacking axis a controlled
/// child takes its preferred size (from a <see cref="LayoutElement"/>, its own group or its text; 0 for a plain rect) (plus an equal share of the leftover space when forced to expand); an uncontrolled
/// one keeps its size. Across, a controlled child that is forced to expand fills the group, a controlled one takes its
/// preferred size, an uncontrolled one keeps its size; each is aligned by <see cref="LayoutGroup.childAlignment"/>.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private protected abstract int MainAxis { get; }

    public float spacing { get; set; }
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    public bool reverseArrangement { get; set; }

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private float ChildSize(RectTransform c, int axis) => Control(axis) ? PreferredSize(c, axis) : CurrentSize(c, axis);

    private protected override float PreferredCore(int axis)
    {
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (children.Count == 0) return pad;
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildSize(c, axis);
            total += spacing * (children.Count - 1);
        }
        else foreach (var c in children) total = Math.Max(total, ChildSize(c, axis));
        return total + pad;
    }

    private protected override void Arrange()
    {
        var r = rectTransform.rect;
        var main = MainAxis; var cross = 1 - main;
        var innerMain = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        var innerCross = (cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        var n = children.Count;
        if (n == 0) return;

        float used = spacing * (n - 1);
        foreach (var c in children) used += ChildSize(c, main);
        var leftover = innerMain - used;
        var share = Expand(main) && leftover > 0 ? leftover / n : 0;
        var pos = leftover > 0 && !Expand(main) ? leftover * AlignmentFraction(main) : 0;

        for (var k = 0; k < n; k++)
        {
            var c = children[reverseArrangement ? n - 1 - k : k];
            var size = ChildSize(c, main);
            var slot = size + share;
            if (Control(main)) size = slot;
            var offsetInSlot = (slot - size) * AlignmentFraction(main);

            var crossSize = Control(cross) && Expand(cross) ? innerCross : ChildSize(c, cross);
            var crossPos = (innerCross - crossSize) * AlignmentFraction(cross);

            var mainStart = (main == 0 ? padding.left : padding.top) + pos + offsetInSlot;
            var crossStart = (cross == 0 ? padding.left : padding.top) + crossPos;
            if (main == 0) Place(c, mainStart, crossStart, size, crossSize);
            else Place(c, crossStart, mainStart, crossSize, size);
            pos += slot + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 0;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places children in cells of <see cref="cellSize"/>, row by row from the top-left. The column count is fixed, follows
/// from a fixed row count, or (flexible) is as many as fit the width. The block of cells is aligned by
/// <see cref="LayoutGroup.childAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public GridConstraint constraint { get; set; }
    public int constraintCount { get; set; } = 2;

    /// <summary>Columns used for the children collected at the last layout.</summary>
    private int Columns
    {
        get
        {
            var n = Math.Max(children.Count, 1);
            switch (constraint)
            {
                case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
                case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
                default:
                    var width = rectTransform.rect.width - padding.horizontal;
                    var fit = (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                    return Math.Clamp(fit, 1, n);
            }
        }
    }

    private int Rows => (children.Count + Columns - 1) / Columns;

    private protected override float PreferredCore(int axis)
    {
        if (axis == 0)
        {
            var c = constraint == GridConstraint.Flexible ? Math.Max(children.Count, 1) : Columns;
            return padding.horizontal + c * cellSize.X + Math.Max(0, c - 1) * spacing.X;
        }
        var rows = Rows;
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    private protected override void Arrange()
    {
        var n = children.Count;
        if (n == 0) return;
        var cols = Columns; var rows = Rows;
        var r = rectTransform.rect;
        var blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        var blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var x0 = padding.left + Math.Max(0, r.width - padding.horizontal - blockW) * AlignmentFraction(0);
        var y0 = padding.top + Math.Max(0, r.height - padding.vertical - blockH) * AlignmentFraction(1);
        for (var i = 0; i < n; i++)
        {
            var col = i % cols; var row = i / cols;
            Place(children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rect to its preferred size (its layout group's, else its text's) each layout pass: a list's content grows with its items.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    Component ILayoutController.Owner => this;
    bool ILayoutController.ArrangesChildren => false;

    void ILayoutController.ApplyLayout()
    {
        var rt = RectTransform.Ensure(gameObject);
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, LayoutGroup.PreferredSize(rt, 0));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, LayoutGroup.PreferredSize(rt, 1));
    }

    protected override void OnEnable() { if (Runtime is { } rt) UiWorld.For(rt).AddLayout(this); }
    protected override void OnDisable() { if (Runtime is { } rt) UiWorld.TryGet(rt)?.RemoveLayout(this); }
}
