namespace Quellmoor.UI;

public static partial class WindowShowcase
{
    /// <summary>Long enough for the result windows' numbers to finish counting (up to 1.4 s after opening).</summary>
    private const int COUNTED_FRAMES = 120;

    static partial void AddResultWindows(List<ShowcaseEntry> all) =>
        all.AddRange(MetaShowcase.ResultWindows().Select(e => new ShowcaseEntry(e.name, e.open, COUNTED_FRAMES)));

    static partial void AddSkinWindows(List<ShowcaseEntry> all) =>
        all.AddRange(MetaShowcase.SkinWindows().Select(e => new ShowcaseEntry(e.name, e.open)));
}
