/*
 * Checks how the static document becomes lookups of items, skin levels, start items and drops, and
 * what missing or malformed entries give. xUnit builds a new instance for each test case, so each
 * one starts its own DataWorld and disposes it afterwards. Tests that need other data go through
 * StartWith, which swaps one top-level node and starts the game again. Their assertions therefore
 * see what a real load produced, including the new player record and the log.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using static Quellmoor.Game.Tests.Data.DataWorld;

namespace Quellmoor.Game.Tests.Data;

/// <summary>Lookups of items, skin levels, start items and drops, and how they fail.</summary>
public class CatalogueTests : IDisposable
{
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A first start of the game on the rule tests' document with one node replaced.</summary>
    private StaticData StartWith(string node, string json)
    {
        // The shared text is parsed again on each call, so the swap changes this copy only and the
        // other nodes keep their usual data.
        var doc = JObject.Parse(StaticText);
        doc[node] = JToken.Parse(json);
        // The world's constructor has already started once and stored a record, and a restart
        // keeps the settings store. Without this deletion the old record would be loaded, and a
        // test of new start items would still see 150 coins.
        Quellmoor.Engine.Storage.PlayerPrefs.DeleteKey("user");
        w.Restart(doc.ToString());
        return Quellmoor.Core.Game.Static;
    }

    [Theory]
    [InlineData("ball_1", "balls", 1)]
    [InlineData("themes_1", "themes", 1)]
    [InlineData("ball_12", "balls", 12)]
    [InlineData("Money1", "Unknow", 0)]
    [InlineData("Magnet_7", "Unknow", 0)]
    public void The_visual_number_of_skins_and_themes_comes_from_the_code_name(string code, string type, int skinId)
    {
        // The item is read by itself, outside a catalogue, so the number can come only from these
        // two fields. "ball_12" must give 12, not its last digit, and "Magnet_7" gives 0 despite
        // its suffix because its type is neither balls nor themes.
        var item = Newtonsoft.Json.JsonConvert.DeserializeObject<Item>($"{{\"#id\": \"{code}\", \"type\": \"{type}\"}}")!;
        Assert.Equal(skinId, item.SkinId);
    }

    [Fact]
    public void Named_items_are_found_by_code_name_and_by_id_and_absent_ones_are_none()
    {
        var items = Quellmoor.Core.Game.Static.Items;
        Assert.Equal((COIN, MAGNET, BATTERY, BALL_1, THEME_1),
            (items.Money1!.Id, items.Magnet!.Id, items.Battery!.Id, items.DefaultSkin!.Id, items.DefaultTheme!.Id));
        Assert.Same(items[BALL_2], items["ball_2"]);
        Assert.Null(items[404]);
        Assert.Null(items["ball_404"]);
        // Names come from the language text under "item_" plus the id: "item_6" holds "Dj", while
        // there is no "item_10".
        Assert.Equal("Dj", items[BALL_2]!.Name);
        Assert.Equal("@item_10", items[THEME_2]!.Name); // a missing name shows its key

        // This catalogue has a default skin but no theme, although the unchanged start items still
        // name item 9.
        var noDefaults = StartWith("items", """{ "1": { "id": 1, "#id": "Money1" }, "5": { "id": 5, "#id": "ball_1", "type": "balls" } }""").Items;
        Assert.Null(noDefaults.GetItem("themes_1"));
        Assert.Null(noDefaults.DefaultTheme);
        Assert.Equal(0, w.Record.ThemeId); // a new record then selects no theme
    }

    [Fact]
    public void A_code_name_used_twice_finds_the_later_entry()
    {
        var items = StartWith("items", """
            { "1": { "id": 1, "#id": "Money1" }, "5": { "id": 5, "#id": "ball_1", "type": "balls" },
              "6": { "id": 6, "#id": "ball_1", "type": "balls" } }
            """).Items;
        Assert.Equal(6, items.DefaultSkin!.Id);
    }

    [Fact]
    public void Skins_and_themes_come_by_level_and_equal_levels_keep_catalogue_order()
    {
        // Document order, id order and level order all differ here. Sorting by level gives 5
        // (level 1), then 20 and 10 (both level 4, 20 listed first), then 30 (level 9); a tie
        // broken by id would put 10 before 20.
        var items = StartWith("items", """
            { "1": { "id": 1, "#id": "Money1" },
              "30": { "id": 30, "#id": "ball_3", "level": 9, "type": "balls" },
              "20": { "id": 20, "#id": "ball_2", "level": 4, "type": "balls" },
              "10": { "id": 10, "#id": "ball_1", "level": 4, "type": "balls" },
              "5": { "id": 5, "#id": "ball_4", "level": 1, "type": "balls" },
              "40": { "id": 40, "#id": "themes_1", "level": 2, "type": "themes" } }
            """).Items;
        Assert.Equal(new[] { 5, 20, 10, 30 }, items.GetAllBallSkins().Select(i => i.Id));
        Assert.Equal(new[] { 40 }, items.GetAllThemes().Select(i => i.Id));
    }

    [Fact]
    public void Skin_levels_are_found_by_item_and_by_level()
    {
        var skins = Quellmoor.Core.Game.Static.SkinsData;
        Assert.Equal(BALL_LEVEL, skins.Get(BALL_2)!.Level);
        Assert.Equal(BALL_LEVEL, skins.Get(Quellmoor.Core.Game.Static.Items[BALL_2])!.Level);
        Assert.Equal(THEME_2, skins.GetByLevel(THEME_LEVEL)!.itemId);
        Assert.Same(Quellmoor.Core.Game.Static.Items[THEME_2], skins.GetByLevel(THEME_LEVEL)!.Item);
        // Item 5 is in the catalogue but no skin level awards it. The lookup by level goes by
        // skin_level and not by the table's key, so 3 finds nothing even though an entry "3"
        // exists.
        Assert.Null(skins.Get(BALL_1));
        Assert.Null(skins.Get(null));
        Assert.Null(skins.GetByLevel(3));
    }

    [Fact]
    public void Broken_skin_level_invariants_are_reported_at_load()
    {
        // Item 6 stands in entries 1 and 2, level 1002 in entries 2 and 3, and item 1 is the coin,
        // whose type is Unknow.
        var skins = StartWith("skins", """
            { "1": { "item": 6, "skin_level": 1001 }, "2": { "item": 6, "skin_level": 1002 },
              "3": { "item": 10, "skin_level": 1002 }, "4": { "item": 1, "skin_level": 1004 } }
            """).SkinsData;
        Assert.Equal(1001, skins.Get(BALL_2)!.Level); // the first entry counts
        var problems = skins.Validate(Quellmoor.Core.Game.Static.Items);
        Assert.Contains(problems, p => p.Contains("item 6 is awarded by more than one"));
        Assert.Contains(problems, p => p.Contains("level 1002 has more than one"));
        Assert.Contains(problems, p => p.Contains("item 1 is neither a skin nor a theme"));
        Assert.True(w.Logged("[StaticData] skin level 2"));
    }

    [Fact]
    public void Start_items_keep_document_order_and_a_later_entry_for_the_same_item_wins_in_a_new_record()
    {
        var start = StartWith("startitems", """
            { "7": { "item_id": 5, "cnt": 100 }, "2": { "item_id": 1, "cnt": 10 }, "3": { "item_id": 1, "cnt": 30 } }
            """).StartItems;
        // The list keeps both entries for item 1, in the order written and not by key. Only the
        // new record merges them, and there the later count replaces the earlier one: 30, not 10 +
        // 30.
        Assert.Equal(new[] { (5, 100), (1, 10), (1, 30) }, start.Items.Select(i => (i.ItemId, i.Count)));
        Assert.Equal(30, w.Record.Items![COIN]);
        Assert.Equal(100, w.Record.Items![BALL_1]);
    }

    [Fact]
    public void Drop_entries_refer_to_items_drops_or_nothing_and_keep_their_count_text()
    {
        // The tables "it", "cnt" and "prc" are joined by key: key "2" of the gift is drop 4, count
        // "1", 25 percent. The prefix before the colon picks the kind of entry.
        var drops = StartWith("drops", """
            { "4": { "id": 4, "#id": "inner", "condition": "AND", "it": { "1": "items:3" }, "cnt": { "1": "1" }, "prc": { "1": 100 } },
              "8": { "id": 8, "#id": "gift", "condition": "OR",
                     "it": { "1": "items:1", "2": "drops:4", "3": "gift:7" },
                     "cnt": { "1": "10:30", "2": "1", "3": "2" }, "prc": { "1": 70, "2": 25, "3": 5 } } }
            """).Drops;
        var gift = drops["gift"]!;
        Assert.Same(drops[8], gift);
        Assert.Equal(Condition.OR, gift.Condition);
        var (coins, nested, nothing) = (gift.DropItems[0], gift.DropItems[1], gift.DropItems[2]);
        Assert.Equal((DropItemType.Item, COIN, "10:30", 70.0), (coins.Type, coins.Item!.Id, coins.Count, coins.Percent));
        Assert.Equal(DropItemType.Drop, nested.Type);
        Assert.Same(drops[4], nested.Drop);
        Assert.Null(nested.Item);
        // "gift:7" has neither known prefix, so it becomes an item entry with id 0, which resolves
        // to no item and no drop.
        Assert.Equal((DropItemType.Item, 0), (nothing.Type, nothing.ItemId));
        Assert.Null(nothing.Item);
        Assert.Null(nothing.Drop);
        Assert.Null(drops.GetDrop("absent"));
    }

    /// <summary>
    /// The three tables fail in different ways: a percent is missing for key "2", the whole "cnt"
    /// table is missing, and the key "x" is not a number.
    /// </summary>
    [Theory]
    [InlineData("""{ "1": { "id": 1, "it": { "1": "items:1", "2": "items:2" }, "cnt": { "1": "1", "2": "1" }, "prc": { "1": 50 } } }""")]
    [InlineData("""{ "1": { "id": 1, "it": { "1": "items:1" }, "prc": { "1": 50 } } }""")]
    [InlineData("""{ "x": { "id": 1 } }""")]
    public void A_drops_table_that_cannot_be_read_stays_empty_and_the_data_still_loads(string drops)
    {
        var s = StartWith("drops", drops);
        // One bad entry empties the whole table, yet the rest of the document loads and the
        // failure is logged.
        Assert.Empty(s.Drops.All);
        Assert.NotNull(s.Items.Money1);
        Assert.True(w.Logged("[Drops]"));
    }

    [Fact]
    public void An_item_count_finds_its_item_and_stores_the_id_of_the_one_it_is_given()
    {
        // Only the id is held; the item is looked up in the loaded catalogue, so a started game is
        // needed. Assigning null stores id 0.
        var ic = new ItemCount(BALL_2, 3);
        Assert.Equal("ball_2", ic.Item!.CodeName);
        ic.Item = Quellmoor.Core.Game.Static.Items[THEME_1];
        Assert.Equal(THEME_1, ic.ItemId);
        ic.Item = null;
        Assert.Equal(0, ic.ItemId);
    }
}
