/*
 * Checks the list of draw commands that the interface hands to the renderer. The tests build a
 * small tree with UiScene.Box, call scene.Draw and compare the order, colours, clips and
 * rectangles of the commands. Boxes are given in canvas units with y running down, while commands
 * are in window pixels; at the default window the factor is 0.5, so expected sizes are half of
 * those laid out. Many checks address commands by index and so depend on the order in which the
 * boxes are created.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_then_parents_before_children_and_siblings_in_order()
    {
        using var scene = new UiScene();
        var top = scene.Canvas("top", 5);
        var bottom = scene.Canvas("bottom", -1);
        UiScene.Box<Image>("top-only", top.transform, 0, 0, 10, 10).color = Color.red;
        var parent = UiScene.Box<Image>("parent", bottom.transform, 0, 0, 100, 100);
        parent.color = Color.green;
        var first = UiScene.Box<Image>("first", parent.transform, 0, 0, 10, 10);
        first.color = Color.blue;
        UiScene.Box<Image>("grandchild", first.transform, 0, 0, 10, 10).color = Color.white;
        UiScene.Box<Image>("second", parent.transform, 0, 0, 10, 10).color = Color.black;
        // Moves "first" behind "second", and its grandchild moves along with it. The lower canvas
        // therefore gives green, black, blue, white, and the canvas with order 5 adds red at the
        // end.
        first.transform.SetAsLastSibling(); // sibling order is the drawing order

        var colors = scene.Draw().Select(c => c.color).ToList();

        Assert.Equal(new[] { Color.green, Color.black, Color.blue, Color.white, Color.red }, colors);
    }

    [Fact]
    public void Canvas_group_alphas_multiply_into_every_colour_below()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var outer = Ui.CreateRect("outer", canvas.transform).Stretch();
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.CreateRect("inner", outer.transform).Stretch();
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = UiScene.Box<Image>("image", inner.transform, 0, 0, 100, 100);
        image.color = new Color(1, 0, 0, 0.8f);
        var text = UiScene.Box<Text>("text", outer.transform, 0, 0, 300, 100);
        text.text = "coins";
        text.outlineColor = Color.black;

        var cmds = scene.Draw();

        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2. The red channel
        // must stay at 1, since fading touches alpha alone.
        Assert.Equal(0.2f, cmds[0].color.a, 4);
        Assert.Equal(1f, cmds[0].color.r);
        Assert.Equal(UiDrawKind.Text, cmds[1].kind);
        // The text hangs under the outer group only, so it is faded once, and its outline fades
        // with it.
        Assert.Equal(0.5f, cmds[1].color.a, 4);
        Assert.Equal(0.5f, cmds[1].outline.a, 4);

        inner.GetComponent<CanvasGroup>()!.alpha = 0;
        // The one command left is the text, which lies outside the inner group.
        Assert.Single(scene.Draw()); // a fully faded subtree adds nothing
    }

    [Fact]
    public void Masks_and_scroll_views_clip_their_children_and_drop_what_lies_outside()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var mask = UiScene.Box<Image>("mask", canvas.transform, 100, 100, 400, 200);
        mask.gameObject.AddComponent<RectMask>();
        var inside = UiScene.Box<Image>("inside", mask.transform, 0, 150, 400, 200); // half out
        inside.color = Color.red;
        // Starts at 300 within a mask 200 high, so no part of it can show and no command is
        // expected.
        UiScene.Box<Image>("outside", mask.transform, 0, 300, 400, 200).color = Color.blue;
        var view = UiScene.Box<Image>("view", canvas.transform, 0, 1000, 1080, 400);
        view.gameObject.AddComponent<ScrollRect>();
        UiScene.Box<Image>("row", view.transform, 0, 0, 1080, 100).color = Color.green;

        var cmds = scene.Draw();

        Assert.Null(cmds[0].clip); // the mask's own graphic is not clipped
        Assert.Equal(Color.red, cmds[1].color);
        // The clip is the whole mask in pixels, 100,100,400,200 halved, and not its overlap with
        // the child. The command's own rect is left for the renderer to cut.
        Assert.Equal(new RectF(50, 50, 200, 100), cmds[1].clip);
        Assert.DoesNotContain(cmds, c => c.color == Color.blue);
        var row = cmds.Single(c => c.color == Color.green);
        // A ScrollRect clips as a mask does: the view at 0,1000,1080,400 halves to this rect,
        // though the row covers just its top quarter.
        Assert.Equal(new RectF(0, 500, 540, 200), row.clip);
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_disabled_canvases_are_not_drawn()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        UiScene.Box<Image>("inactive", canvas.transform, 0, 0, 10, 10).gameObject.SetActive(false);
        UiScene.Box<Image>("disabled", canvas.transform, 0, 0, 10, 10).enabled = false;
        // Full transparency and, on the next line, a zero width are reasons enough to leave a
        // graphic out, even when it is active and enabled.
        UiScene.Box<Image>("clear", canvas.transform, 0, 0, 10, 10).color = Color.clear;
        UiScene.Box<Image>("empty", canvas.transform, 0, 0, 0, 10);
        var hidden = scene.Canvas("hidden");
        UiScene.Box<Image>("on a disabled canvas", hidden.transform, 0, 0, 10, 10);
        // The box on this canvas is itself active and enabled; disabling the canvas alone must
        // hide it.
        hidden.enabled = false;
        Assert.Empty(scene.Draw());
    }

    [Fact]
    public void Image_fields_reach_the_command_in_window_pixels()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var tex = new Texture2D(64, 32);
        var image = UiScene.Box<Image>("bar", canvas.transform, 100, 100, 400, 400);
        image.sprite = new Sprite(tex, new RectF(16, 0, 32, 32));
        image.cornerRadius = 20;
        image.fillMethod = FillMethod.Horizontal;
        image.fillOrigin = 1;
        image.fillAmount = 0.25f;
        var wide = UiScene.Box<Image>("wide", canvas.transform, 0, 1000, 400, 200);
        wide.texture = tex;       // 2:1 texture in a 2:1 rect keeps its rect
        wide.preserveAspect = true;
        var tall = UiScene.Box<Image>("tall", canvas.transform, 0, 1400, 200, 400);
        tall.texture = tex;       // 2:1 texture in a 1:2 rect: centred, full width
        tall.preserveAspect = true;
        var raw = UiScene.Box<RawImage>("preview", canvas.transform, 0, 0, 200, 200);
        var rt = new RenderTexture(128, 128);
        raw.texture = rt;
        raw.uvRect = new RectF(0, 0, 0.5f, 1);

        var cmds = scene.Draw();

        var bar = cmds[0];
        Assert.Equal(UiDrawKind.Texture, bar.kind);
        Assert.Same(tex, bar.texture);
        // The sprite's pixel rect becomes a fraction of the 64 by 32 texture: 16/64 = 0.25, 32/64
        // = 0.5 and 32/32 = 1.
        Assert.Equal(new RectF(0.25f, 0, 0.5f, 1), bar.uvRect);
        // The radius is in canvas units as well, so 20 becomes 10 pixels.
        Assert.Equal(10, bar.cornerRadius);
        // A fillOrigin of 1 on a horizontal fill arrives as fillReverse = true.
        Assert.Equal((FillMethod.Horizontal, 0.25f, true), (bar.fillMethod, bar.fillAmount, bar.fillReverse));
        Assert.Equal(new RectF(0, 500, 200, 100), cmds[1].rect);
        // The box is 0,700,100,200 in pixels. At full width a 2:1 texture is 50 high, and centring
        // puts it at 700 + (200 - 50) / 2 = 775.
        Assert.Equal(new RectF(0, 775, 100, 50), cmds[2].rect);
        Assert.Same(rt, cmds[3].texture);
        Assert.Equal(new RectF(0, 0, 0.5f, 1), cmds[3].uvRect);
    }

    [Fact]
    public void Text_sizes_scale_with_the_canvas()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var text = UiScene.Box<Text>("title", canvas.transform, 0, 0, 1000, 200);
        text.text = "Quellmoor";
        text.fontSize = 64;
        text.alignment = TextAnchor.MiddleCenter;
        text.lineSpacing = 1.2f;

        var cmd = scene.Draw().Single();

        Assert.Equal(UiDrawKind.Text, cmd.kind);
        Assert.Equal("Quellmoor", cmd.text);
        // The size goes through the canvas factor, 64 * 0.5 = 32, whereas lineSpacing is a ratio
        // and passes unchanged.
        Assert.Equal(32, cmd.fontSize);
        Assert.Equal((TextAnchor.MiddleCenter, true, 1.2f), (cmd.alignment, cmd.wrap, cmd.lineSpacing));
        // No outline was set, so its alpha has to be zero for the renderer to see that there is
        // none.
        Assert.Equal(0, cmd.outline.a);
    }
}
