using System.Diagnostics;
using System.Numerics;
using Quellmoor.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs;
using Debug = Quellmoor.Engine.Core.Debug;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// The interface font: one TTF with Latin and Cyrillic, rasterised once at a few sizes. Text of a given size is
/// drawn from the smallest atlas at least that large (scaled down with trilinear filtering), and measured from the
/// same atlas, so layout and picture agree to the pixel.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    internal static readonly int[] AtlasSizes = [20, 40, 80, 144];
    private readonly Rl.Font[] fonts;
    internal IReadOnlyList<Rl.Font> Atlases => fonts;
    private readonly bool builtIn;

    /// <summary>Glyphs loaded: printable ASCII, Latin-1, basic Cyrillic and the punctuation and signs the game shows.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713, 0x2715, 0x2764]);
        return list.ToArray();
    }

    /// <summary>The file the font came from, or null for raylib's built-in font.</summary>
    public string? FilePath { get; }

    internal FontLibrary(string? configuredFile) : this(Prepare(configuredFile)) { }

    /// <summary>
    /// Uploads the atlases <paramref name="prepared"/> rasterised; needs the window. The pictures are those
    /// <c>LoadFontEx</c> makes: the same glyph data, atlas packing and padding, only made off the drawing thread.
    /// </summary>
    internal unsafe FontLibrary(Task<PreparedFonts> prepared)
    {
        var ready = prepared.GetAwaiter().GetResult();
        FilePath = ready.FilePath;
        var loaded = new List<Rl.Font>();
        foreach (var atlas in ready.Atlases)
        {
            if (atlas.Glyphs is null) { Debug.LogWarning($"[Font] could not load {FilePath} at {atlas.Size} px"); continue; }
            var f = new Rl.Font
            {
                BaseSize = atlas.Size,
                GlyphCount = atlas.Count,
                GlyphPadding = PreparedFonts.Padding,
                Glyphs = atlas.Glyphs,
                Recs = atlas.Recs,
                Texture = Raylib.LoadTextureFromImage(atlas.Image),
            };
            if (atlas.Image.Format == PixelFormat.UncompressedGrayscale) Gl.ShowAsCoverage(f.Texture.Id);
            Raylib.UnloadImage(atlas.Image);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            loaded.Add(f);
        }
        if (loaded.Count == 0)
        {
            Debug.LogWarning("[Font] no TTF font found: using the built-in font (no Cyrillic)");
            loaded.Add(Raylib.GetFontDefault());
            builtIn = true;
            FilePath = null;
        }
        fonts = loaded.ToArray();
        // the pictures were made and freed on the rasterising threads, whose memory nothing else reuses
        NativeHeap.TrimSoon();
    }

    /// <summary>The font's atlases rasterised on the processor, each size on a thread of its own; no window needed.</summary>
    public sealed unsafe class PreparedFonts
    {
        /// <summary>Pixels around each glyph in the atlas, as raylib leaves them for a TTF font.</summary>
        public const int Padding = 4;

        internal sealed class Atlas
        {
            public int Size, Count;
            public GlyphInfo* Glyphs;
            public Rl.Rectangle* Recs;
            public Rl.Image Image;
        }

        public string? FilePath { get; init; }
        internal Atlas[] Atlases { get; init; } = [];
    }

    /// <summary>Finds the font and rasterises its atlases in the background (start it before the window opens).</summary>
    internal static Task<PreparedFonts> Prepare(string? configuredFile) => Task.Run(() =>
    {
        var file = FindFontFile(configuredFile);
        if (file is null) return new PreparedFonts();
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (IOException) { return new PreparedFonts(); }
        var atlases = AtlasSizes.Select(size => Task.Run(() => Rasterise(data, size))).ToArray();
        return new PreparedFonts { FilePath = file, Atlases = atlases.Select(t => t.GetAwaiter().GetResult()).ToArray() };
    });

    private static unsafe PreparedFonts.Atlas Rasterise(byte[] data, int size)
    {
        var atlas = new PreparedFonts.Atlas { Size = size, Count = Codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs is null) return atlas;
            Rl.Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, PreparedFonts.Padding, 0);
            // text is drawn and measured from the atlas alone: the glyphs' own pictures would only cost memory
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // the smaller levels are made here too: generating them on a software rasteriser costs the drawing
            // thread a shader compile at start-up
            Raylib.ImageMipmaps(&image);
            atlas.Glyphs = glyphs;
            atlas.Recs = recs;
            atlas.Image = CoverageOnly(image);
        }
        return atlas;
    }

    /// <summary>
    /// The atlas's coverage alone, every level of it, one byte a pixel: the atlas is white throughout with the
    /// coverage in its alpha, so the texture keeps half the bytes and <see cref="Gl.ShowAsCoverage"/> has it sampled
    /// as the same white with the same alpha. Takes over <paramref name="grayAlpha"/>'s pixels.
    /// </summary>
    internal static unsafe Rl.Image CoverageOnly(Rl.Image grayAlpha)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha) return grayAlpha;
        var bytes = Raylib.GetPixelDataSize(grayAlpha.Width, grayAlpha.Height, grayAlpha.Format);
        for (int level = 1, w = grayAlpha.Width, h = grayAlpha.Height; level < grayAlpha.Mipmaps; level++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            bytes += Raylib.GetPixelDataSize(w, h, grayAlpha.Format);
        }
        // in place: byte i is written after bytes 0..2i+1 were read
        var data = (byte*)grayAlpha.Data;
        for (var i = 0; i < bytes / 2; i++) data[i] = data[2 * i + 1];
        data = (byte*)Raylib.MemRealloc(data, (uint)(bytes / 2));
        return grayAlpha with { Data = data, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// Where the font comes from: the configured file (absolute, or a resource path under the assets folder), else a
    /// TTF in the assets' Fonts folder, else the system's sans font (fontconfig on Linux, the standard folders on
    /// Windows and macOS), else DejaVu Sans at its Debian path; null leaves raylib's built-in font.
    /// </summary>
    public static string? FindFontFile(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return Path.GetFullPath(configured);
            var res = Resources.FindFile(configured, [".ttf", ".otf"]);
            if (res is not null) return res;
            Debug.LogWarning($"[Font] configured font {configured} not found");
        }
        var bundled = Path.Combine(Resources.Root, "Fonts");
        if (Directory.Exists(bundled))
        {
            var ttf = Directory.GetFiles(bundled).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (ttf is not null) return ttf;
        }
        foreach (var candidate in SystemCandidates())
            if (candidate is not null && File.Exists(candidate)) return candidate;
        return null;
    }

    private static IEnumerable<string?> SystemCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf" }) yield return Path.Combine(dir, f);
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
            yield return "/Library/Fonts/Arial.ttf";
            yield return "/System/Library/Fonts/Supplemental/Verdana.ttf";
        }
        else
        {
            yield return FontConfigMatch("sans:lang=ru");
            yield return FontConfigMatch("sans");
        }
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var file = output.Trim();
            // fontconfig answers with its best match even when that is a bitmap or a symbol font
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>Spacing raylib adds between glyphs; zero keeps the font's own advances.</summary>
    private const float Spacing = 0f;

    internal Rl.Font Pick(float fontSize)
    {
        foreach (var f in fonts) if (f.BaseSize >= fontSize) return f;
        return fonts[^1];
    }

    private readonly Dictionary<(string, float), Vector2> measured = new();

    /// <summary>Interface layout asks for the same strings every frame: answers are remembered (a bounded cache).</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(0, fontSize));
        if (measured.TryGetValue((text, fontSize), out var size)) return size;
        if (measured.Count > 8192) measured.Clear();
        return measured[(text, fontSize)] = Raylib.MeasureTextEx(Pick(fontSize), text, fontSize, Spacing);
    }

    internal void Draw(string text, Vector2 position, float fontSize, Rl.Color color) =>
        Raylib.DrawTextEx(Pick(fontSize), text, position, fontSize, Spacing, color);

    public void Dispose()
    {
        if (builtIn) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
