/*
 * Compares the host's font atlases with fonts that raylib loads from the same file at the same
 * sizes. The first test matches glyph metrics, atlas rectangles and texture bytes; the second
 * draws the same text with both fonts and compares the screen pixels. Both need a display and a
 * font file and are skipped without them. The host comes first, because raylib's textures need its
 * open window.
 */
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.RaylibBackend.Rendering;
using Quellmoor.Tests;
using Raylib_cs;

namespace Quellmoor.Engine.Tests.Rendering;

/// <summary>The interface font is rasterised while the window opens, off the drawing thread.</summary>
public sealed class FontAtlasTests
{
    [SkippableFact]
    public unsafe void Atlases_made_in_the_background_are_those_raylib_loads_from_the_file()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, hidden = true });
        var path = host.Fonts.FilePath;
        Skip.If(path is null, "no TTF font on this machine");
        Assert.Equal(FontLibrary.AtlasSizes.Length, host.Fonts.Atlases.Count);
        foreach (var ours in host.Fonts.Atlases)
        {
            // The same code point list in the same order lets glyph i be compared with glyph i.
            var theirs = Raylib.LoadFontEx(path!, ours.BaseSize, FontLibrary.Codepoints, FontLibrary.Codepoints.Length);
            try
            {
                Assert.Equal((theirs.GlyphCount, theirs.GlyphPadding), (ours.GlyphCount, ours.GlyphPadding));
                for (var i = 0; i < ours.GlyphCount; i++)
                {
                    var (a, b) = (ours.Glyphs[i], theirs.Glyphs[i]);
                    Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                    // Equal rectangles mean equal packing, without which the byte comparison below
                    // could not hold.
                    Assert.Equal(theirs.Recs[i], ours.Recs[i]);
                }
                // the first level of each texture, before mipmaps: raylib's is white with the coverage in its alpha,
                // ours keeps that coverage alone, byte for byte
                var ourImage = Raylib.LoadImageFromTexture(ours.Texture);
                var theirImage = Raylib.LoadImageFromTexture(theirs.Texture);
                try
                {
                    // The format is checked before the raw pointers are read, since the span
                    // lengths below rest on one byte per pixel in ours and two in raylib's.
                    Assert.Equal((theirImage.Width, theirImage.Height, PixelFormat.UncompressedGrayAlpha), (ourImage.Width, ourImage.Height, theirImage.Format));
                    Assert.Equal(PixelFormat.UncompressedGrayscale, ourImage.Format);
                    var pixels = ourImage.Width * ourImage.Height;
                    var theirBytes = new ReadOnlySpan<byte>(theirImage.Data, pixels * 2);
                    var coverage = new byte[pixels];
                    for (var p = 0; p < pixels; p++)
                    {
                        // Pixel p has its grey at byte 2p and its alpha at 2p + 1, so pixel 3 is
                        // read from bytes 6 and 7.
                        Assert.Equal(255, theirBytes[2 * p]);
                        coverage[p] = theirBytes[2 * p + 1];
                    }
                    Assert.True(new ReadOnlySpan<byte>(ourImage.Data, pixels).SequenceEqual(coverage), $"the {ours.BaseSize} px atlas differs from raylib's");
                }
                finally
                {
                    // Both images are unmanaged copies in main memory, which the garbage collector
                    // does not free.
                    Raylib.UnloadImage(ourImage);
                    Raylib.UnloadImage(theirImage);
                }
            }
            finally { Raylib.UnloadFont(theirs); }
        }
    }

    [SkippableFact]
    public unsafe void Text_drawn_from_the_atlases_is_the_picture_raylib_draws_from_its_own_font()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, width = 400, height = 200, resizable = false });
        var path = host.Fonts.FilePath;
        Skip.If(path is null, "no TTF font on this machine");
        foreach (var ours in host.Fonts.Atlases)
        {
            var theirs = Raylib.LoadFontEx(path!, ours.BaseSize, FontLibrary.Codepoints, FontLibrary.Codepoints.Length);
            // Raylib loads font textures with point filtering, and a different filter could change
            // the drawn pixels.
            Raylib.SetTextureFilter(theirs.Texture, TextureFilter.Bilinear);
            try
            {
                // at the atlas's own size, over colour: a coverage read as grey or opaque would show at once
                Assert.Equal(Picture(theirs), Picture(ours));
            }
            finally { Raylib.UnloadFont(theirs); }
        }

        // Draws one frame with the font and returns the screen's bytes. The second text is
        // translucent and sits one font size lower, so blending is compared as well.
        static byte[] Picture(Font font)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 160, 255));
            Raylib.DrawTextEx(font, "Quell Ёж 781", new System.Numerics.Vector2(6, 10), font.BaseSize, 1, new Raylib_cs.Color(255, 220, 120, 255));
            Raylib.DrawTextEx(font, "ink", new System.Numerics.Vector2(20, 10 + font.BaseSize), font.BaseSize, 1, new Raylib_cs.Color(30, 30, 60, 200));
            // Raylib collects quads in a batch; without this flush the screen would be read before
            // the text reached it.
            Rlgl.DrawRenderBatchActive();
            // Read before EndDrawing, which swaps the buffers.
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            // ToArray copies the pixels before the finally block frees them.
            try { return new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray(); }
            finally { Raylib.UnloadImage(image); }
        }
    }
}
