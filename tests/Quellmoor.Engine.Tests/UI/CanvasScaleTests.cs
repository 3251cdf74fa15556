/*
 * Checks how a canvas turns window pixels into canvas units. A test builds a UiScene, takes a
 * canvas from it, sets a scaling option and reads back the factor and the rectangles that follow
 * from it. The expected numbers rest on a reference size of 1080 by 1920 units, so a 540 by 960
 * window gives a factor of 0.5.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class CanvasScaleTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(2160, 3840, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 1f)]      // landscape-ish window matched on width
    [InlineData(1080, 960, 1f, 0.5f)]    // … on height
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // … halfway: geometric mean of the two ratios
    public void Scale_factor_follows_the_window_and_the_match(int width, int height, float match, float expected)
    {
        using var scene = new UiScene(width, height);
        var canvas = scene.Canvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.Equal(new RectF(0, 0, width, height), canvas.pixelRect);
        // the canvas rect is the window in canvas units
        Assert.Equal(width / expected, canvas.rectTransform.rect.width, 2);
        // Dividing by the factor gives the size in units: 960 / 0.5 = 1920 when 1080 by 960 is
        // matched on height.
        Assert.Equal(height / expected, canvas.rectTransform.rect.height, 2);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_window()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        Assert.Equal(1f, canvas.scaleFactor);
        canvas.constantScaleFactor = 2;
        // Pinned to the bottom left corner. Ten units become 20 pixels, and since y runs downwards
        // in worldRect the top edge is at 960 - 20 = 940.
        var box = Ui.CreateRect("box", canvas.transform).Layout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), Vector2.Zero);
        RectTransformLayoutTests.AssertRect(new RectF(0, 940, 20, 20), box.worldRect, "2× constant");
    }

    [Fact]
    public void A_canvas_inside_another_is_part_of_the_outer_tree()
    {
        using var scene = new UiScene();
        var outer = scene.Canvas("outer");
        var holder = Ui.CreateRect("holder", outer.transform).Layout(new(0.5f), new(0.5f), Vector2.Zero, new(200, 200));
        var inner = new GameObject("inner", holder.transform).AddComponent<Canvas>();
        // Stretched over the holder, so the inner canvas must take the holder's rect and not that
        // of the window.
        inner.rectTransform.Stretch();
        Assert.False(inner.isRootCanvas);
        Assert.Same(outer, inner.rootCanvas);
        RectTransformLayoutTests.AssertRect(holder.worldRect, inner.rectTransform.worldRect, "inner canvas");
    }
}
