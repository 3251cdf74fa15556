/*
 * Feeds level documents, mostly written inline, to LevelPack.Load and LevelDocument.Parse and
 * checks what is kept, skipped or defaulted. A rejected document must not stop the others from
 * loading, and its error must name it as Levels/ plus the name it was passed with. The constructor
 * hooks the engine's log and Dispose unhooks it, so a test reads the errors raised since it began
 * through Errors. Doc and Layers build the small documents that the tests then spoil in one place.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Level;

public class LevelPackTests : IDisposable
{
    private readonly List<(string text, LogType type)> log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a second lambda
    /// would not match it and the handler would stay on the static event.
    /// </summary>
    private readonly Debug.LogCallback capture;

    public LevelPackTests()
    {
        capture = (m, _, t) => log.Add((m, t));
        Debug.MessageReceived += capture;
    }

    public void Dispose() => Debug.MessageReceived -= capture;

    /// <summary>
    /// Filtered afresh on each read, so it must be read after the load under test.
    /// </summary>
    private IEnumerable<string> Errors => log.Where(l => l.type == LogType.Error).Select(l => l.text);

    /// <summary>
    /// The extra members are spliced in before the layers, so a non-empty value has to end with a
    /// comma. The one layer has 12 sectors set to 1 and 12 set to 0.
    /// </summary>
    private static string Doc(int index, string extra = "") =>
        $$"""{ "index": {{index}}, "name": "L{{index}}", {{extra}} "layers": [ { "sectors": [1,1,1,1,1,1,1,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0,0,0] } ] }""";

    [Fact]
    public void Of_two_documents_with_one_index_the_first_is_kept_and_the_error_names_both()
    {
        var table = LevelPack.Load([("1", Doc(1)), ("7", Doc(7)), ("copy", Doc(7, "\"targetTime\": 99,"))]);

        Assert.Equal([1, 7], table.Keys.Order());
        // Only the later copy sets a target time, 99, so 0 proves that the first document was
        // kept.
        Assert.Equal(0f, table[7].targetTime);
        var error = Assert.Single(Errors);
        Assert.Contains("Levels/7", error);
        Assert.Contains("Levels/copy", error);
    }

    [Theory]
    [InlineData("{ \"index\": 3, \"layers\": [ ")]                         // cut off
    [InlineData("[1, 2, 3]")]                                              // not an object
    [InlineData("{ \"index\": \"three\", \"layers\": [] }")]               // wrong kind
    [InlineData("{ \"index\": 3, \"layers\": [ { \"sectors\": [1, \"x\"] } ] }")]
    [InlineData("")]
    public void A_document_that_does_not_parse_is_skipped_with_an_error_naming_it(string broken)
    {
        // The broken document stands between two good ones, so stopping at it would lose level 2.
        var table = LevelPack.Load([("1", Doc(1)), ("broken", broken), ("2", Doc(2))]);

        Assert.Equal([1, 2], table.Keys.Order());
        Assert.Contains(Errors, e => e.Contains("Levels/broken"));
    }

    /// <summary>
    /// Repeats one layer n times in a level whose index is fixed at 5, the number the limit test
    /// looks for in the error.
    /// </summary>
    private static string Layers(int n, string layer = "{ \"sectors\": [1,1,1,1,1,1,1,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0,0,0] }") =>
        $$"""{ "index": 5, "name": "Tall", "layers": [ {{string.Join(",", Enumerable.Repeat(layer, n))}} ] }""";

    /// <summary>
    /// Each row pairs a document that goes past one limit with the word its error must contain. The
    /// index is 5 throughout, and apart from the one excess the documents are well formed, so they
    /// get through parsing and are stopped by the limits.
    /// </summary>
    public static TheoryData<string, string> PastALimit => new()
    {
        { Doc(5, "\"spawnY\": 1e38,"), "spawnY" },
        { Doc(5, "\"finishY\": -1e9,"), "finishY" },
        { Doc(5, "\"targetTime\": -3,"), "targetTime" },
        { Doc(5, "\"spawnRotation\": 1e30,"), "spawnRotation" },
        { Doc(5, "\"finishCoords\": { \"x\": 1e20, \"y\": 0, \"z\": 0 },"), "finishCoords" },
        { Layers(LevelLimits.MAX_LAYERS + 1), "layers" },
        { Layers(1, "{ \"sectors\": [1,1,1,1,1,1,1,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0,0,0], \"cats\": [ { \"position\": 0, \"maxAngle\": 30, \"speed\": 1e12 } ] }"), "speed" },
        { Layers(1, "{ \"sectors\": [1,1,1,1,1,1,1,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0,0,0], \"spiders\": [ { \"position\": 0, \"blocksDown\": 50000 } ] }"), "blocksDown" },
        { Layers(1, "{ \"sectors\": [1,1,1,1,1,1,1,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0,0,0], \"ornaments\": [" + string.Join(",", Enumerable.Repeat("{ \"bannerType\": 1, \"position\": 0 }", 25)) + "] }"), "objects" },
    };

    [Theory]
    [MemberData(nameof(PastALimit))]
    public void A_level_past_a_limit_is_skipped_with_an_error_naming_the_level_and_the_limit_and_the_rest_is_kept(string doc, string limit)
    {
        var table = LevelPack.Load([("1", Doc(1)), ("odd", doc), ("2", Doc(2))]);

        Assert.Equal([1, 2], table.Keys.Order());
        // Exactly one error: the two good levels raise none, and the odd one is reported once.
        var error = Assert.Single(Errors);
        Assert.Contains("level 5", error);
        Assert.Contains("Levels/odd", error);
        Assert.Contains(limit, error);
    }

    [Fact]
    public void A_document_too_long_to_be_a_level_is_skipped_unread()
    {
        var huge = Layers(100_000);
        // Guards the test itself: if the limit were raised past this text, the case would no
        // longer test length.
        Assert.True(huge.Length > LevelLimits.MAX_DOCUMENT_CHARS);
        var table = LevelPack.Load([("huge", huge), ("1", Doc(1))]);
        Assert.Equal([1], table.Keys.Order());
        // This text also has too many layers, so the word "characters" shows that its length was
        // what ruled it out.
        Assert.Contains(Errors, e => e.Contains("Levels/huge") && e.Contains("characters"));
    }

    [Fact]
    public void Every_shipped_level_is_within_the_limits()
    {
        // Parses directly because Load would skip a level past a limit and only log it; here the
        // breach itself fails the test.
        foreach (var (name, text) in Resources.LoadAllText(LevelPack.FOLDER))
            Assert.Null(LevelLimits.FirstBreach(LevelDocument.Parse(text, name)));
    }

    /// <summary>
    /// The first document has a layer but index 0, the second a usable index but no layers. Both
    /// parse, so the refusal comes from a later check.
    /// </summary>
    [Theory]
    [InlineData("{ \"index\": 0, \"layers\": [ {} ] }")]
    [InlineData("{ \"index\": 4 }")]
    public void A_level_that_cannot_be_played_is_skipped_with_an_error(string doc)
    {
        var table = LevelPack.Load([("odd", doc)]);
        Assert.Empty(table);
        Assert.Contains(Errors, e => e.Contains("Levels/odd"));
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        // The first layer is empty and the second has null sectors; both must end up with the full
        // default array, so later code can index 24 sectors without a null check.
        var level = LevelDocument.Parse("""
            { "index": 5, "SECTORS_IN_LAYER": 12, "colour": "red",
              "layers": [ {}, { "sectors": null, "cats": [ { "position": 2.5, "maxAngle": -30 } ] } ] }
            """, "t");

        // The document says 12, but the sector count is not read from it.
        Assert.Equal(24, level.SECTORS_IN_LAYER);
        Assert.Equal(0f, level.spawnY);
        Assert.Equal(0f, level.finishY);
        Assert.Equal(0f, level.spawnRotation);
        Assert.Equal(0f, level.targetTime);
        Assert.Null(level.name);
        Assert.All(level.layers, l =>
        {
            Assert.Equal(24, l.sectors.Length);
            Assert.All(l.sectors, s => Assert.Equal(SectorType.Absent, s));
            Assert.Empty(l.movingPlatforms);
            Assert.Empty(l.spiders);
            Assert.Empty(l.ornaments);
        });
        var cat = Assert.Single(level.layers[1].cats);
        Assert.Equal(2.5f, cat.position);
        // The cat gives no speed, so it gets the default of 25 degrees per second.
        Assert.Equal(25f, cat.speed);
    }

    [Fact]
    public void Every_member_is_read_by_its_name()
    {
        // Uses values that differ from the defaults wherever a member is checked, so one that was
        // not read shows up. The speeds are left out on purpose to show their default beside
        // members that are given.
        var level = LevelDocument.Parse("""
            { "layers": [ { "sectors": [2,3,99,-1,19,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,22],
                            "movingPlatforms": [ { "position": 1, "maxAngle": 45 } ],
                            "spiders": [ { "position": 3, "blocksDown": 2, "startLeft": true, "angleLeft": 10 } ],
                            "badBoxPlatforms": [ { "position": 4, "waitTime": 1.5, "startLeft": true } ],
                            "ornaments": [ { "bannerType": 1, "position": 6 }, { "bannerType": 7, "position": 8 } ],
                            "walls": [ { "position": 1, "startHeight": 0, "endHeight": 2 } ] } ],
              "finishCoords": { "x": 0, "y": -40, "z": -9.5 },
              "camTopY": 8, "camBopY": 5, "finishRotation": 90, "finishY": -40, "spawnY": 1.5, "spawnRotation": 30,
              "targetTime": 31.5, "name": "Tall", "index": 12 }
            """, "t");

        // Compared as one tuple, so both sides must list the members in the same order.
        Assert.Equal((12, "Tall", 31.5f, 30f, 1.5f, 90f, -40f, 8f, 5f), (level.index, level.name, level.targetTime,
            level.spawnRotation, level.spawnY, level.finishRotation, level.finishY, level.camTopY, level.camBopY));
        Assert.Equal(new Vector3(0, -40, -9.5f), level.finishCoords);
        var layer = level.layers[0];
        Assert.Equal(SectorType.Danger, layer.sectors[0]);
        Assert.Equal((SectorType)99, layer.sectors[2]);   // unknown values are kept: they build nothing
        Assert.Equal((SectorType)(-1), layer.sectors[3]);
        Assert.False(LayerData.IsBuildable(layer.sectors[2]));
        Assert.False(LayerData.IsBuildable(layer.sectors[3]));
        Assert.Equal(SectorType.OrnamentRailEnd, layer.sectors[23]);
        Assert.Equal(25f, layer.movingPlatforms[0].speed);
        Assert.True(layer.spiders[0].startLeft);
        Assert.Equal(2, layer.spiders[0].blocksDown);
        Assert.Equal(1.5f, layer.badBoxPlatforms[0].waitTime);
        Assert.Equal(25f, layer.badBoxPlatforms[0].speed);
        Assert.Equal(Banner.Medium2x2, layer.ornaments[0].bannerType);
        // Like the sectors, an ornament keeps a banner number as it was written.
        Assert.Equal((Banner)7, layer.ornaments[1].bannerType);
        Assert.Single(layer.walls);
    }

    [Fact]
    public void A_written_level_reads_back_unchanged()
    {
        var level = LevelDocument.Parse(Doc(9, "\"finishCoords\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"camTopY\": 7.25,"), "t");
        // The document is parsed, written and parsed again; the second write must give the same
        // text as the first.
        var again = LevelDocument.Parse(LevelDocument.Write(level), "again");

        Assert.Equal(LevelDocument.Write(level), LevelDocument.Write(again));
        // Comparing texts cannot show a member that Write leaves out both times, so the
        // coordinates are checked on the level read back.
        Assert.Equal(new Vector3(1, 2, 3), again.finishCoords);
        Assert.DoesNotContain("SECTORS_IN_LAYER", LevelDocument.Write(level));
    }
}
