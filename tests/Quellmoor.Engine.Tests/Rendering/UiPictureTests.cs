/*
 * Draws the same interface by two routes in a real window and compares the pixels read back. The
 * helpers build command lists, and Picture renders a list with the shortcuts on or off and returns
 * its bytes. The plain route gives the reference for runs, glyph-by-glyph text for text layers,
 * and separate textures for the atlas. Runs and the atlas must match exactly, while text layers
 * may differ by a few rounding steps. Layer tests also pass rising frame numbers, because the
 * renderer limits and drops layers by frame.
 */
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.RaylibBackend.Rendering;
using Quellmoor.Engine.UI;
using Quellmoor.Tests;
using Raylib_cs;
using Color = Quellmoor.Engine.Rendering.Color;
using Texture2D = Quellmoor.Engine.Rendering.Texture2D;

namespace Quellmoor.Engine.Tests.Rendering;

/// <summary>The interface's shortcuts (runs of one state, opaque fills unblended, covered parts left out) keep its picture.</summary>
public sealed class UiPictureTests
{
    private static UiDrawCommand Rect(float x, float y, float w, float h, Color color, float radius = 0, RectF? clip = null) =>
        UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(x, y, w, h), color, clip) with { cornerRadius = radius };

    /// <summary>
    /// Text is centred in its rectangle, so the box given here decides where the glyphs fall and
    /// what a clip cuts off.
    /// </summary>
    private static UiDrawCommand Label(string text, float x, float y, float w, float h, float size, Color color, Color outline = default, RectF? clip = null) =>
        UiDrawCommand.Whole(UiDrawKind.Text, new RectF(x, y, w, h), color, clip) with
        { text = text, fontSize = size, alignment = TextAnchor.MiddleCenter, lineSpacing = 1, outline = outline };

    /// <summary>A window over a busy background: translucent layers, opaque faces, texts of several sizes over and under them, a clip, fills.</summary>
    private static UiDrawList Window()
    {
        var list = new UiDrawList();
        var ink = new Color(0.17f, 0.18f, 0.29f);
        var face = new Color(1, 0.98f, 0.94f);
        // Narrower than the row it clips: the row spans x 40 to 340, but only 50 to 200 may show,
        // which cuts both its face and its centred label.
        var scroll = new RectF(50, 236, 150, 44);
        UiDrawCommand[] commands =
        [
            Rect(0, 0, 200, 300, new Color(0.9f, 0.4f, 0.2f)),
            Rect(200, 0, 200, 300, new Color(0.2f, 0.7f, 0.4f)),
            Label("behind", 0, 0, 400, 40, 30, Color.white),
            Rect(0, 0, 400, 300, new Color(0, 0, 0, 0.55f)),                    // the dim backdrop, mostly under the card
            Rect(36, 34, 328, 246, new Color(0, 0, 0, 0.3f), 26),               // the card's shadow
            Rect(40, 30, 320, 240, face, 24),
            Rect(60, 36, 280, 44, new Color(0.3f, 0.55f, 1f), 14),              // a title bar
            Label("Level 14 complete!", 60, 36, 280, 44, 28, Color.white, ink with { a = 0.55f }),
            Rect(70, 44, 120, 30, new Color(1, 1, 1, 0.4f)),                    // translucent, over the title's text
            Label("Score: 781", 60, 90, 280, 30, 24, ink),
            Rect(80, 128, 240, 50, new Color(0.25f, 0.75f, 0.4f), 16),
            Label("Continue", 80, 128, 240, 50, 30, Color.white, ink with { a = 0.4f }),
            Rect(300, 186, 44, 44, new Color(0.9f, 0.25f, 0.3f)),
            Label("Reward: 24", 60, 188, 280, 24, 16, ink),                     // a small size: another atlas
            UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(90, 200, 40, 40), new Color(0.95f, 0.75f, 0.2f), null) with { fillMethod = FillMethod.Radial360, fillAmount = 0.6f },
            UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(150, 206, 120, 20), new Color(0.4f, 0.5f, 0.9f), null) with { cornerRadius = 10, fillMethod = FillMethod.Horizontal, fillAmount = 0.45f },
            Rect(40, 236, 300, 44, new Color(0.85f, 0.9f, 1f), 8, scroll),
            Label("From level 12", 40, 236, 300, 44, 22, ink, clip: scroll),
            Label("Five friends, one tower", 0, 270, 400, 30, 20, Color.white, ink),
        ];
        foreach (var c in commands) list.Add(c);
        return list;
    }

    /// <summary>
    /// Renders one frame and returns its pixels, four bytes each. The switch is set on every call,
    /// so no call inherits the mode of the one before.
    /// </summary>
    private static unsafe byte[] Picture(UiRenderer ui, UiDrawList list, bool shortcuts, int frame = 0)
    {
        ui.shortcuts = shortcuts;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 160, 255));
        ui.Draw(list, frame);
        // Raylib queues geometry; without this flush the last shapes might not be in the
        // framebuffer when it is read. The read also has to come before EndDrawing, which swaps
        // the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        // Copied into a managed array because UnloadImage frees the memory that the span points
        // to.
        try { return new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray(); }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public void Drawn_in_runs_the_interface_is_the_picture_of_drawing_it_in_order()
    {
        Display.Require();
        // The size is fixed because pictures are compared byte by byte at the same index. Disposal
        // runs in reverse order, so the texture cache goes while the host still exists.
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, width = 400, height = 300, resizable = false });
        using var textures = new GpuTextureCache();
        var ui = new UiRenderer(host.Fonts, textures);
        var list = Window();

        var plain = Picture(ui, list, shortcuts: false);
        var quick = Picture(ui, list, shortcuts: true);

        // LastRuns describes the latest Draw, so it has to be read after the quick picture and
        // before anything else is drawn.
        var runs = ui.LastRuns;
        var differing = 0;
        // Steps by whole pixels, so a pixel with several changed channels counts once.
        for (var i = 0; i < plain.Length; i += 4)
            if (plain.AsSpan(i, 4).SequenceEqual(quick.AsSpan(i, 4)) is false) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ from the picture drawn in order");
        // Guards against an empty success: if the shortcuts did nothing, the pictures would match
        // as well.
        Assert.True(runs < list.Commands.Count, $"{runs} runs for {list.Commands.Count} commands: nothing was drawn together");
    }

    /// <summary>The largest difference of a colour channel, and the pixels differing by more than <paramref name="allowed"/>.</summary>
    private static (int most, int beyond) Compare(byte[] a, byte[] b, int allowed)
    {
        int most = 0, beyond = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var d = 0;
            // Alpha is left out, and a pixel is judged by its worst channel. Differences of 1, 5
            // and 2 give 5, which counts as beyond an allowance of 2; a difference of exactly 2
            // would not.
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            most = Math.Max(most, d);
            if (d > allowed) beyond++;
        }
        return (most, beyond);
    }

    /// <summary>Texts of several sizes and colours over stripes, most outlined, one clipped, one of two lines, one translucent.</summary>
    private static UiDrawList Texts(string score)
    {
        var list = new UiDrawList();
        var ink = new Color(0.17f, 0.18f, 0.29f);
        // Seven of these commands are texts, the number the layer count is checked against. Only
        // the score varies between calls, so a stale layer would show there.
        UiDrawCommand[] commands =
        [
            Rect(0, 0, 130, 300, new Color(0.9f, 0.4f, 0.2f)),
            Rect(130, 0, 140, 300, new Color(0.2f, 0.7f, 0.4f)),
            Rect(270, 0, 130, 300, new Color(1, 1, 1, 0.5f)),
            Label(score, 0, 10, 400, 50, 30, Color.white, ink with { a = 0.6f }),
            Label("100", 20, 70, 60, 60, 30, Color.white, ink with { a = 0.35f }),
            Label("Level 14", 120, 80, 260, 40, 19.5f, new Color(1, 0.9f, 0.3f), new Color(0.5f, 0.1f, 0.1f, 0.9f)),
            Label("two lines\nof outline", 40, 140, 320, 80, 24, Color.white, ink with { a = 0.5f }),
            Label("clipped away", 60, 230, 280, 50, 28, Color.white, ink, clip: new RectF(90, 240, 150, 30)),
            Label("no outline", 200, 60, 200, 30, 23, new Color(0.2f, 0.3f, 0.9f)),
            Label("half there", 10, 200, 200, 30, 22, new Color(1, 0.4f, 0.4f, 0.5f), ink with { a = 0.3f }),
        ];
        foreach (var c in commands) list.Add(c);
        return list;
    }

    [SkippableFact]
    public void Texts_drawn_from_layers_are_their_glyphs_drawn_one_by_one_within_rounding_and_follow_their_text()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, width = 400, height = 300, resizable = false });
        using var textures = new GpuTextureCache();
        using var ui = new UiRenderer(host.Fonts, textures);

        // The references come first, with layers off, one for each score, so that the changed text
        // is later compared with its own glyphs and not with the old ones.
        ui.textLayers = false;
        var copies = Picture(ui, Texts("Score: 220"), shortcuts: true);
        var copiesChanged = Picture(ui, Texts("Score: 221"), shortcuts: true);
        ui.textLayers = true;
        // a few new layers a frame: the texts left without one this frame are drawn glyph by glyph meanwhile
        var first = Picture(ui, Texts("Score: 220"), shortcuts: true, frame: 1);
        // The first frame may make only its quota of layers, so this picture mixes layers with
        // plain glyphs and still has to stay within six steps.
        Assert.Equal(UiTextLayers.MaxNewPerFrame, ui.TextLayerCount);
        Assert.True(Compare(copies, first, 2).most <= 6);
        // These four frames are drawn only to let the remaining texts get their layers; their
        // pictures are not needed. The list is rebuilt each time, so a layer has to be found again
        // by what the command contains, not by the list object.
        for (var f = 2; f < 6; f++) Picture(ui, Texts("Score: 220"), shortcuts: true, frame: f);
        var layered = Picture(ui, Texts("Score: 220"), shortcuts: true, frame: 6);
        var again = Picture(ui, Texts("Score: 220"), shortcuts: true, frame: 7);
        var changed = Picture(ui, Texts("Score: 221"), shortcuts: true, frame: 8);

        // nine blends round nine times: a dark outline at 0.9 drifts by up to four or five steps from one blend
        var (most, beyondTwo) = Compare(copies, layered, 2);
        Assert.True(most <= 6, $"a channel differs by {most} from the glyphs drawn one by one");
        // Of 120,000 pixels, fewer than 400 may be off by more than two steps, which leaves room
        // for outline edges but not for a misplaced text.
        Assert.True(beyondTwo < 400, $"{beyondTwo} pixels differ by more than two steps from the glyphs drawn one by one");
        Assert.Equal(layered, again);                                           // the kept layer paints the same
        var (mostChanged, _) = Compare(copiesChanged, changed, 2);
        Assert.True(mostChanged <= 6, $"after the text changed a channel differs by {mostChanged}: the old text was painted");
        // A lower bound, because the layer of the old score may still be held beside that of the
        // new one.
        Assert.True(ui.TextLayerCount >= 7, $"{ui.TextLayerCount} layers for seven texts");
    }

    [SkippableFact]
    public void A_text_changing_every_frame_falls_back_to_its_glyphs_for_a_while_and_texts_get_layers_again_later()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, width = 400, height = 300, resizable = false });
        using var textures = new GpuTextureCache();
        using var ui = new UiRenderer(host.Fonts, textures);
        var ink = new Color(0.17f, 0.18f, 0.29f);
        // Each number is a new text, so no earlier layer can be used again and every frame asks
        // for another.
        UiDrawList Counter(int n)
        {
            var list = new UiDrawList();
            list.Add(Label(n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 400, 60, 30, Color.white, ink));
            return list;
        }

        void Frame(int frame, int n)
        {
            Raylib.BeginDrawing();
            ui.Draw(Counter(n), frame);
            Raylib.EndDrawing();
        }

        // Runs for twice as many frames as layers are allowed, so a missing limit would show as a
        // count above the maximum. At least one layer must exist, or the limit would not have been
        // tested.
        for (var f = 0; f < 2 * UiTextLayers.MaxNewPerSecond; f++) Frame(f, f);
        Assert.InRange(ui.TextLayerCount, 1, UiTextLayers.MaxNewPerSecond);
        // Frame 200 has to lie well past the loop's last frame, 2 × MaxNewPerSecond − 1; raising
        // that constant a lot means raising this number too.
        Frame(200, 999);                                                       // long after: old layers gone, a new one made
        Assert.Equal(1, ui.TextLayerCount);
    }

    /// <summary>A picture with a clear frame, so that wrapping and clamping at its edges read the same pixels.</summary>
    private static Texture2D Picture(TextureWrapMode wrap)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { wrapMode = wrap };
        // The array is edited in place and never handed back, so the picture depends on GetPixels
        // giving the texture's own pixels and on Apply publishing them.
        var px = t.GetPixels();
        // The loops leave two pixels free on every side. Inside, each pixel whose x + y divides by
        // 5 is mostly transparent, so blending is compared as well as colour.
        for (var y = 2; y < n - 2; y++)
        for (var x = 2; x < n - 2; x++)
            px[y * n + x] = new Color(x / (float)n, y / (float)n, (x * 7 + y * 3) % 17 / 17f, (x + y) % 5 == 0 ? 0.3f : 1f);
        t.Apply();
        return t;
    }

    [SkippableFact]
    public void A_picture_drawn_from_the_atlas_is_that_of_a_texture_of_its_own()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, width = 400, height = 300, resizable = false });
        using var textures = new GpuTextureCache();
        var ui = new UiRenderer(host.Fonts, textures);
        // Only the wrap mode differs, and it decides which route a picture takes. The assertion
        // below confirms this; otherwise both drawings could use the same route and match
        // trivially.
        var inAtlas = Picture(TextureWrapMode.Clamp);
        var own = Picture(TextureWrapMode.Repeat);
        Assert.True(UiAtlas.Takes(inAtlas) && !UiAtlas.Takes(own));

        UiDrawList Drawn(Texture2D t)
        {
            var list = new UiDrawList();
            UiDrawCommand Image(float x, float y, float size) =>
                UiDrawCommand.Whole(UiDrawKind.Texture, new RectF(x, y, size, size), Color.white, null) with { texture = t };
            // Covers shrinking, natural size, enlarging, a part of the picture and three fills.
            // The uvRect takes u from 0.25 to 0.75 and v from 0.5 to 1, so a 32 × 32 piece is
            // stretched to 100 px and its edges cut through painted pixels.
            UiDrawCommand[] commands =
            [
                Image(10, 10, 21),                                              // made smaller, as icons are
                Image(40, 10, 64),
                Image(110, 10, 150),                                            // made larger: the edges are filtered
                Image(270, 10, 100) with { uvRect = new RectF(0.25f, 0.5f, 0.5f, 0.5f) },
                Image(10, 170, 100) with { fillMethod = FillMethod.Horizontal, fillAmount = 0.6f, color = new Color(1, 0.5f, 0.5f, 0.8f) },
                Image(120, 170, 100) with { fillMethod = FillMethod.Vertical, fillAmount = 0.3f, fillReverse = true },
                Image(230, 170, 100) with { fillMethod = FillMethod.Radial360, fillAmount = 0.7f },
            ];
            foreach (var c in commands) list.Add(c);
            return list;
        }

        var expected = Picture(ui, Drawn(own), shortcuts: true);
        var atlas = Picture(ui, Drawn(inAtlas), shortcuts: true);
        var differing = 0;
        for (var i = 0; i < expected.Length; i += 4)
            if (expected.AsSpan(i, 4).SequenceEqual(atlas.AsSpan(i, 4)) is false) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ from the picture drawn from its own texture");
    }
    [SkippableFact]
    public void An_atlas_that_runs_out_of_room_grows_and_every_picture_still_shows_as_from_its_own_texture()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, width = 400, height = 300, resizable = false });
        using var textures = new GpuTextureCache();
        var ui = new UiRenderer(host.Fonts, textures);

        // two dozen different pictures of 100 px: more than the first atlas holds (sixteen)
        Texture2D Distinct(int seed, TextureWrapMode wrap)
        {
            // The seed enters all three colour channels, so a picture shown in another's place
            // changes the pixels.
            const int n = 100;
            var t = new Texture2D(n, n) { wrapMode = wrap };
            var px = t.GetPixels();
            for (var y = 2; y < n - 2; y++)
            for (var x = 2; x < n - 2; x++)
                px[y * n + x] = new Color((x * seed) % 23 / 23f, (y + seed * 5) % 19 / 19f, seed / 24f, 1);
            t.Apply();
            return t;
        }
        UiDrawList Drawn(TextureWrapMode wrap)
        {
            var list = new UiDrawList();
            // Six columns 64 apart and rows 34 apart, the row coming from integer division: i = 7
            // lands at (74, 44). The last row ends at y = 142, clear of the bar at 220.
            for (var i = 0; i < 24; i++)
                list.Add(UiDrawCommand.Whole(UiDrawKind.Texture, new RectF(10 + i % 6 * 64, 10 + i / 6 * 34, 60, 30), Color.white, null) with { texture = Distinct(i + 1, wrap) });
            list.Add(UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(10, 220, 380, 40), new Color(0.9f, 0.8f, 0.2f, 1), null)); // the atlas's white
            return list;
        }

        // Repeating textures stay out of the atlas, so the reference leaves it at its starting
        // size, as the check after it confirms.
        var expected = Picture(ui, Drawn(TextureWrapMode.Repeat), shortcuts: true);
        // Built once and reused, so later frames look up the same textures, whose places must
        // still be right after the atlas has grown.
        var inAtlas = Drawn(TextureWrapMode.Clamp);
        Assert.Equal(UiAtlas.StartSize, textures.Atlas.Side);
        // The first frame meets the atlas while it is filling up; the next two draw from it
        // afterwards.
        for (var frame = 0; frame < 3; frame++)
        {
            var picture = Picture(ui, inAtlas, shortcuts: true);
            var differing = 0;
            for (var i = 0; i < expected.Length; i += 4)
                if (expected.AsSpan(i, 4).SequenceEqual(picture.AsSpan(i, 4)) is false) differing++;
            Assert.True(differing == 0, $"frame {frame}: {differing} pixels differ from the pictures drawn from their own textures");
        }
        // One doubling of the side gives four times the area, enough for the 24 pictures, so a
        // larger side would mean that it grew again without need.
        Assert.Equal(UiAtlas.StartSize * 2, textures.Atlas.Side);
    }
}
