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
            var theirs = Raylib.LoadFontEx(path!, ours.BaseSize, FontLibrary.Codepoints, FontLibrary.Codepoints.Length);
            try
            {
                Assert.Equal((theirs.GlyphCount, theirs.GlyphPadding), (ours.GlyphCount, ours.GlyphPadding));
                for (var i = 0; i < ours.GlyphCount; i++)
                {
                    var (a, b) = (ours.Glyphs[i], theirs.Glyphs[i]);
                    Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                    Assert.Equal(theirs.Recs[i], ours.Recs[i]);
                }
                // the first level of each texture, before mipmaps: the same pixels
                var ourImage = Raylib.LoadImageFromTexture(ours.Texture);
                var theirImage = Raylib.LoadImageFromTexture(theirs.Texture);
                try
                {
                    Assert.Equal((theirImage.Width, theirImage.Height, theirImage.Format), (ourImage.Width, ourImage.Height, ourImage.Format));
                    var bytes = Raylib.GetPixelDataSize(ourImage.Width, ourImage.Height, ourImage.Format);
                    Assert.True(new ReadOnlySpan<byte>(ourImage.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(theirImage.Data, bytes)),
                        $"the {ours.BaseSize} px atlas differs from raylib's");
                }
                finally
                {
                    Raylib.UnloadImage(ourImage);
                    Raylib.UnloadImage(theirImage);
                }
            }
            finally { Raylib.UnloadFont(theirs); }
        }
    }
}
