/*
 * Checks the order in which FontLibrary.FindFontFile looks for a font, and the characters in its
 * code point set. Each test gets a temporary assets folder through the static Resources.Root,
 * which Dispose puts back before deleting the folder.
 */
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.RaylibBackend.Rendering;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class FontDiscoveryTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellmoor-fonts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before it is
    /// replaced.
    /// </summary>
    private readonly string previousRoot = Resources.Root;

    public FontDiscoveryTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        Resources.Root = root;
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Directory.Delete(root, true);
    }

    [Fact]
    public void Configured_file_wins_then_the_bundled_folder_then_the_system()
    {
        var bundled = Path.Combine(root, "Fonts", "Game.ttf");
        // Empty files will do, as the search finds them without valid font data.
        File.WriteAllText(bundled, "");
        var own = Path.Combine(root, "own.otf");
        File.WriteAllText(own, "");

        Assert.Equal(Path.GetFullPath(own), FontLibrary.FindFontFile(own));
        Assert.Equal(own, FontLibrary.FindFontFile("own"));          // a resource path under the assets folder
        Assert.Equal(bundled, FontLibrary.FindFontFile("missing.ttf")); // unknown configured file: fall through
        Assert.Equal(bundled, FontLibrary.FindFontFile(null));

        File.Delete(bundled);
        var system = FontLibrary.FindFontFile(null);
        // A machine may have no system font, so null passes; the ending "tf" accepts both .ttf and
        // .otf.
        if (system is not null) Assert.True(File.Exists(system) && system.EndsWith("tf", StringComparison.OrdinalIgnoreCase), system);
    }

    [Fact]
    public void Glyph_set_covers_latin_cyrillic_and_the_signs_the_game_prints()
    {
        var set = FontLibrary.Codepoints.ToHashSet();
        foreach (var ch in "AZaz09 Ёё АЯая ×—…₽€№«»") Assert.Contains(ch, set);
    }
}
