/*
 * Checks the arithmetic that turns anchors, pivot, position and size into a window rect, and the
 * setters and point mapping built on it. Layout values are canvas units with y up, while world
 * rects are window pixels with y down from the top, at two units per pixel in the default window.
 * Tests therefore halve sizes and flip y in their expected values. AssertVec and AssertRect do the
 * comparing with a small tolerance, and AssertRect also serves the layout group tests.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class RectTransformLayoutTests
{
    // A child of a full-window canvas (1080×1920 units shown in 540×960 pixels): layout values → window rect.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Cases => new()
    {
        { "centred box", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new(220, 455, 100, 50) },
        { "pivot at lower-left", new(0.5f), new(0.5f), Vector2.Zero, Vector2.Zero, new(100, 100), new(270, 430, 50, 50) },
        { "positive y moves up", new(0.5f), new(0.5f), new(0.5f), new(0, 100), new(200, 100), new(220, 405, 100, 50) },
        { "full stretch", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new(0, 0, 540, 960) },
        { "stretch inset", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-100, -200), new(25, 50, 490, 860) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new(5, 10, 50, 25) },
        { "bottom-right corner", new(1, 0), new(1, 0), new(1, 0), new(-10, 20), new(100, 50), new(485, 925, 50, 25) },
        { "top bar", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 150), new(0, 0, 540, 75) },
        { "left half", Vector2.Zero, new(0.5f, 1), new(0.5f), Vector2.Zero, Vector2.Zero, new(0, 0, 270, 960) },
        { "stretched width, shifted", new(0, 0.5f), new(1, 0.5f), new(0.5f), new(40, 0), new(-200, 100), new(70, 455, 440, 50) },
    };

    /// <summary>
    /// The cases list the pivot before position and size, but Layout takes it last. For "stretched
    /// width, shifted", the width is 1080 - 200 = 880 units or 440 pixels, and the centre is 540 +
    /// 40 = 580 units or pixel 290, so the left edge is 290 - 220 = 70.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rect_in_window_pixels(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, RectF expected)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var rt = Ui.CreateRect(name, canvas.transform).Layout(anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot);
        AssertRect(expected, rt.worldRect, name);
    }

    /// <summary>
    /// The pivots include one that differs per axis, 0.2 and 0.9, so that mixing up x and y or
    /// assuming a centred pivot would show.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 0.9f)]
    public void Offsets_set_the_corners_whatever_the_pivot(float px, float py)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var rt = Ui.CreateRect("panel", canvas.transform);
        // The pivot is set ahead of the offsets. The expected values are the same for each pivot,
        // so the offsets must describe corners and not the pivot's position.
        rt.pivot = new Vector2(px, py);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);

        AssertVec(new Vector2(10, 20), rt.offsetMin, "offsetMin");
        AssertVec(new Vector2(-30, -40), rt.offsetMax, "offsetMax");
        // With stretched anchors sizeDelta is offsetMax minus offsetMin: -30 - 10 = -40 and -40 -
        // 20 = -60. Added to the 1080×1920 parent, that gives the 1040×1860 checked next.
        AssertVec(new Vector2(-40, -60), rt.sizeDelta, "sizeDelta");
        Assert.Equal(1040, rt.rect.width, 3);
        Assert.Equal(1860, rt.rect.height, 3);
        // left 10 units, top 40 units in from the canvas edges, at half scale
        AssertRect(new RectF(5, 20, 520, 930), rt.worldRect, "corners");

        // moving one corner leaves the other where it was
        rt.offsetMin = new Vector2(110, 20);
        AssertVec(new Vector2(-30, -40), rt.offsetMax, "offsetMax after moving offsetMin");
        // The left edge moves 100 units, or 50 pixels, while the right edge stays at 525, so the
        // width drops from 520 to 470.
        AssertRect(new RectF(55, 20, 470, 930), rt.worldRect, "after moving the lower-left corner");
    }

    [Fact]
    public void Nested_rects_follow_their_parents_and_scale_about_the_pivot()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var parent = Ui.CreateRect("parent", canvas.transform).Layout(new(0.5f), new(0.5f), Vector2.Zero, new(200, 200));
        // a plain object between two rects passes layout through
        var plain = new GameObject("plain", parent.transform);
        var child = Ui.CreateRect("child", plain.transform).Stretch(10);
        // Anchor and pivot both sit at the child's top right, so the 10-pixel square ends at the
        // child's right edge, 315, and starts at 305.
        var corner = Ui.CreateRect("corner", child.transform).Layout(Vector2.One, Vector2.One, Vector2.Zero, new(20, 20), Vector2.One);

        Assert.Same(parent, child.parentRect);
        AssertRect(new RectF(220, 430, 100, 100), parent.worldRect, "parent");
        AssertRect(new RectF(225, 435, 90, 90), child.worldRect, "child");
        AssertRect(new RectF(305, 435, 10, 10), corner.worldRect, "corner");

        // Doubling happens about the parent's centre pivot at pixel 270,480, so its left edge goes
        // from 220 to 170. The child's 10-unit inset now covers 10 pixels instead of 5.
        parent.localScale = new Vector3(2, 2, 1);
        AssertRect(new RectF(170, 380, 200, 200), parent.worldRect, "scaled parent");
        AssertRect(new RectF(180, 390, 180, 180), child.worldRect, "child of scaled parent");
        // The canvas scale of 0.5 times the parent's 2.
        Assert.Equal(new Vector2(1f, 1f), child.worldScale);
        Assert.Equal(180, child.rect.width, 3); // local units do not change with scale
    }

    [Fact]
    public void World_rects_follow_the_window_size()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var bar = Ui.CreateRect("bar", canvas.transform).Layout(new(0, 1), Vector2.One, Vector2.Zero, new(0, 200), new(0.5f, 1));
        AssertRect(new RectF(0, 0, 540, 100), bar.worldRect, "540×960");
        // No frame is stepped between the resize and the next read, so worldRect has to reflect
        // the current window size and not a value kept from the last layout.
        scene.Platform.ScreenWidth = 1080; scene.Platform.ScreenHeight = 1920;
        AssertRect(new RectF(0, 0, 1080, 200), bar.worldRect, "1080×1920");
    }

    [Fact]
    public void Size_with_current_anchors_and_edge_insets()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var rt = Ui.CreateRect("r", canvas.transform).Stretch();
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 500);
        Assert.Equal(500, rt.rect.width, 3);
        // The anchors stay stretched, so the size is stored relative to the parent: 500 - 1080 =
        // -580. The other axis must keep its full 1920.
        Assert.Equal(-580, rt.sizeDelta.X, 3);
        Assert.Equal(1920, rt.rect.height, 3);

        var side = Ui.CreateRect("side", canvas.transform);
        // Each call handles one axis and must leave the other alone. From the right, 1080 - 40 -
        // 200 = 840 units gives pixel 420; from the top, 100 units gives pixel 50.
        side.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 40, 200);
        side.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 100, 300);
        AssertRect(new RectF(420, 50, 100, 150), side.worldRect, "right/top inset");
    }

    [Fact]
    public void Screen_points_map_to_local_units_about_the_pivot()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var rt = Ui.CreateRect("r", canvas.transform).Layout(new(0.5f), new(0.5f), Vector2.Zero, new(200, 100));
        Assert.Equal(new Vector2(0, 0), rt.ScreenPointToLocal(new Vector2(270, 480)));
        // 50 pixels right and 25 up from the pivot. Window y falls going up but local y rises, so
        // the result is +100, +50.
        Assert.Equal(new Vector2(100, 50), rt.ScreenPointToLocal(new Vector2(320, 455)));
        // The rect's left edge is at pixel 220, so these two points lie one pixel on either side
        // of it.
        Assert.True(rt.ContainsScreenPoint(new Vector2(221, 456)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(219, 456)));
    }

    /// <summary>
    /// The tolerance absorbs float rounding. A NaN fails here and in AssertRect, since comparisons
    /// with it are false.
    /// </summary>
    internal static void AssertVec(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    internal static void AssertRect(RectF expected, RectF actual, string what)
    {
        var ok = MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f &&
                 MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }
}
