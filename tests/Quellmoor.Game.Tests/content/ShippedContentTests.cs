/*
 * Checks the JSON files in the repository's assets folder for consistency with each other and with
 * the code that reads them. The constructor points the static resource root at that folder and
 * loads the static data, which most tests then query table by table. The language and version
 * tests parse further files from the same folder, and the last test starts the game world on the
 * shipped package. Dispose restores the resource root, since it is shared by the whole process.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Data;

namespace Quellmoor.Game.Tests.Content;

/// <summary>The data files the package ships: they load, they hold a sound catalogue, and the tables hold every key.</summary>
public class ShippedContentTests : IDisposable
{
    /// <summary>
    /// Created without starting the game, and ahead of the constructor body, so that its log
    /// catches the messages of the data load. Only the first-start test goes on to start it.
    /// </summary>
    private readonly DataWorld w = new(start: false);
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the root as it was before
    /// the override.
    /// </summary>
    private readonly string resourcesRoot = Resources.Root;
    private readonly StaticData data = new();

    public ShippedContentTests()
    {
        Resources.Root = AssetsFolder;
        data.Load(Text("data"));
    }

    public void Dispose()
    {
        Resources.Root = resourcesRoot;
        w.Dispose();
    }

    /// <summary>The repository's assets folder, found upwards from the test's output folder.</summary>
    private static string AssetsFolder
    {
        get
        {
            // Climbs from the output folder to the drive root, where Parent becomes null and the
            // loop ends in the exception. A folder merely named assets is not accepted; it must
            // contain data/data.json.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "data", "data.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("no assets/data/data.json above " + AppContext.BaseDirectory);
        }
    }

    private static string Text(string name) => File.ReadAllText(Path.Combine(AssetsFolder, "data", name + ".json"));

    /// <summary>
    /// Turns a missing item into a test failure that names the code, instead of a null reference
    /// later in the test.
    /// </summary>
    private Item Code(string code) => data.Items[code] ?? throw new Xunit.Sdk.XunitException($"the catalogue has no \"{code}\"");

    [Fact]
    public void The_static_data_loads_without_a_single_warning()
    {
        // Shows that the load really reached this log; without it the check for warnings would
        // also pass on a log that received nothing.
        Assert.True(w.Logged("StaticData parsed"));
        Assert.DoesNotContain(w.Log, l => l.type is LogType.Warning or LogType.Error);
    }

    [Fact]
    public void The_catalogue_holds_coins_both_power_ups_the_five_characters_and_at_least_four_themes()
    {
        Assert.Equal(ItemType.Unknow, Code("Money1").Type);
        Assert.NotNull(data.Items.Magnet);
        Assert.NotNull(data.Items.Battery);
        var balls = data.Items.GetAllBallSkins();
        // Both sides are sorted, so the order in the file is free, but a missing, extra or
        // repeated skin still fails.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "ball_" + i).Order(), balls.Select(b => b.CodeName).Order());
        Assert.Equal(Enumerable.Range(1, 5), balls.Select(b => b.SkinId).Order());
        var themes = data.Items.GetAllThemes();
        Assert.True(themes.Count >= 4);
        // Theme ids must run from 1 without gaps or repeats: four themes need exactly 1, 2, 3 and
        // 4.
        Assert.Equal(Enumerable.Range(1, themes.Count), themes.Select(t => t.SkinId).Order());
        foreach (var (id, item) in data.Items.All) Assert.Equal(id, item.Id);
        Assert.Equal(data.Items.All.Count, data.Items.All.Values.Select(i => i.CodeName).Distinct().Count());
        // the defaults are there from the first level; every other skin and theme later
        Assert.Equal(1, data.Items.DefaultSkin!.Level);
        Assert.Equal(1, data.Items.DefaultTheme!.Level);
        // Both bounds are inclusive, so an unlock level of 2 or 60 is accepted and 1 is reserved
        // for the two defaults.
        Assert.All(balls.Concat(themes).Where(i => i != data.Items.DefaultSkin && i != data.Items.DefaultTheme), i => Assert.InRange(i.Level, 2, 60));
    }

    [Fact]
    public void Every_skin_and_theme_but_the_defaults_is_awarded_by_exactly_one_skin_level()
    {
        Assert.Empty(data.SkinsData.Validate(data.Items));
        // Duplicates are kept on purpose: an item awarded by two skin levels appears twice here
        // and breaks the comparison, just as an item awarded by none does.
        var awarded = data.SkinsData.All.Values.Select(s => s.itemId).Order().ToList();
        var expected = data.Items.GetAllBallSkins().Concat(data.Items.GetAllThemes())
            .Where(i => i != data.Items.DefaultSkin && i != data.Items.DefaultTheme).Select(i => i.Id).Order();
        Assert.Equal(expected, awarded);
        Assert.All(data.SkinsData.All.Values, s =>
        {
            Assert.True(s.Level >= UserLevels.SKIN_LEVEL_START, $"skin level {s.Level} is below 1000");
            Assert.True(s.EnterPrice > 0, $"skin level {s.Level} is free");
            // a character's cycle pays; themes stand on no map spot and produce nothing
            var item = data.Items[s.itemId]!;
            // A positive Time also matters to the hourly rate in the next test, which divides by
            // it.
            if (item.Type == ItemType.BallSkin) Assert.True(s.Coins > 0 && s.Time > 0, $"{item.CodeName} produces nothing");
            else Assert.Equal((0, 0), (s.Coins, s.Time));
        });
    }

    [Fact]
    public void Later_skins_cost_more_and_pay_more_per_hour_on_the_map()
    {
        // OfType drops the nulls that Get gives for skins without a skin level, such as the
        // default one. The rest stay in catalogue order, which is the order the price and pay
        // checks are about.
        var bySkin = data.Items.GetAllBallSkins().Select(b => data.SkinsData.Get(b)).OfType<SkinData>().ToList();
        // Comparing the list with its own sorted copy means "never falls": equal neighbours pass,
        // a cheaper later skin does not.
        Assert.Equal(bySkin.Select(s => s.EnterPrice).Order(), bySkin.Select(s => s.EnterPrice));
        // Time is taken as seconds, and 3600.0 keeps the division fractional. For example, 100
        // coins in 1800 seconds is 200 an hour.
        var perHour = bySkin.Select(s => s.Coins * 3600.0 / s.Time).ToList();
        Assert.Equal(perHour.Order(), perHour);
        var themes = data.Items.GetAllThemes().Select(t => data.SkinsData.Get(t)).OfType<SkinData>().Select(s => s.EnterPrice).ToList();
        Assert.Equal(themes.Order(), themes);
    }

    [Fact]
    public void A_new_player_gets_coins_the_default_skin_and_the_default_theme_and_can_afford_the_first_skin_level()
    {
        var start = data.StartItems.Items;
        Assert.Equal(start.Count, start.Select(s => s.ItemId).Distinct().Count());
        Assert.Contains(start, s => s.ItemId == data.Items.DefaultSkin!.Id && s.Count == 1);
        Assert.Contains(start, s => s.ItemId == data.Items.DefaultTheme!.Id && s.Count == 1);
        // Single fails on no match as well as on two, so the coins must come as exactly one start
        // entry.
        var coins = Assert.Single(start, s => s.ItemId == data.Items.Money1!.Id).Count;
        Assert.True(coins > 0);
        var cheapest = data.SkinsData.All.Values.Min(s => s.EnterPrice);
        Assert.True(coins < cheapest, "the start coins alone should not buy a skin level");
        // Allows for 50 more coins, five levels at ten each. With a cheapest price of 120, start
        // coins from 70 to 119 would satisfy both this check and the one before.
        Assert.True(coins + 5 * 10 >= cheapest, "a few early levels should make the first skin level affordable");
    }

    [Fact]
    public void The_advert_rules_serve_the_four_placements_with_their_types()
    {
        foreach (var p in UserAdType.All)
        {
            var rule = data.Adverts[p.Id];
            Assert.NotNull(rule);
            Assert.Equal(p.AdType, rule!.AdType);
            Assert.True(rule.Count > 0, $"placement {p.Id} is never available");
            Assert.Equal(0, rule.MinWeight);
        }
        // The loop has found a rule for each placement, so equal counts rule out extra adverts
        // rules that no placement uses.
        Assert.Equal(UserAdType.All.Count, data.Adverts.All.Count);
        Assert.True(data.Settings.TimeBetweenInterstitial >= 60);
    }

    [Fact]
    public void Ten_places_ask_for_less_the_further_down_they_are_and_the_last_is_always_reached()
    {
        var places = data.LevelBotsRating.Places;
        Assert.Equal(Enumerable.Range(1, LevelBotsRating.MAX_PLACE), places.Select(p => p.Id));
        // Starts at 1 because each place is compared with the one before it. Index 0 is place 1,
        // so coins and enemies may only stay or fall towards place 10, while the allowed time may
        // only stay or grow.
        for (var i = 1; i < places.Count; i++)
        {
            Assert.True(places[i].Coins <= places[i - 1].Coins);
            Assert.True(places[i].Enemies <= places[i - 1].Enemies);
            Assert.True(places[i].Time >= places[i - 1].Time);
        }
        Assert.All(places, p => Assert.InRange(p.Coins, 0, 100));
        // the best place needs a clean, quick run; nobody gets it for finishing at all
        Assert.Equal(10, data.LevelBotsRating.GetPlace(0, 40, 0, 4, 1f, 60f));
        // With the first and third arguments raised from 0 to the 40 and 4 that follow them, the
        // result moves from the last place to the first, even at 40 against 60 in the final pair.
        Assert.Equal(1, data.LevelBotsRating.GetPlace(40, 40, 4, 4, 40f, 60f));
    }

    [Fact]
    public void At_least_twenty_bots_with_distinct_names_keyed_from_one()
    {
        Assert.True(data.Bots.All.Count >= 20);
        // Sorted keys must equal 1 to the count, so removing a bot from the middle means
        // renumbering those after it.
        Assert.Equal(Enumerable.Range(1, data.Bots.All.Count), data.Bots.All.Keys.Order());
        Assert.All(data.Bots.All.Values, b => Assert.False(string.IsNullOrWhiteSpace(b.Name)));
        Assert.Equal(data.Bots.All.Count, data.Bots.All.Values.Select(b => b.Name).Distinct().Count());
    }

    [Fact]
    public void Every_level_and_skin_level_has_a_reference_time_and_the_first_ten_take_under_a_minute()
    {
        var times = data.LevelsTimeData!;
        // Covers the 60 ordinary levels and then the level number of each skin level, which lies
        // at 1000 or above.
        foreach (var lvl in Enumerable.Range(1, 60).Concat(data.SkinsData.All.Values.Select(s => s.Level)))
        {
            var t = times.Get(lvl);
            Assert.NotNull(t);
            // Checks that the row belongs to the level asked for, not just that some row came
            // back.
            Assert.Equal(lvl, t!.Id);
            Assert.True(t.Time > 0);
        }
        // The range includes its ends, so exactly 60 passes.
        Assert.All(Enumerable.Range(1, 10), lvl => Assert.InRange(times.GetTime(lvl), 5, 60));
    }

    [Fact]
    public void Shipped_levels_target_the_reference_time_of_the_static_data()
    {
        var levels = Quellmoor.Level.LevelPack.Load();
        // A difference of one second is tolerated: a target of 30 passes against 31 but not
        // against 32. Changing a level's target therefore means changing its reference time as
        // well, and the failure message prints both.
        Assert.All(levels.Values, level =>
            Assert.True(Math.Abs(level.targetTime - data.LevelsTimeData!.GetTime(level.index)) <= 1,
                $"level {level.index}: target {level.targetTime} s, reference {data.LevelsTimeData!.GetTime(level.index)} s"));
    }

    [Fact]
    public void The_settings_are_tuned_for_play()
    {
        var s = data.Settings;
        Assert.True(s.RadiusMagnet > 0 && s.TimeMagnet > 0 && s.TimeBattery > 0);
        Assert.True(s.BatteryPower >= 2, "a battery of one absorbs a single hit like a battery of two");
        Assert.True(s.SpeedMovingPlatform > 0 && s.SpeedBadBoxPlatform > 0 && s.ShooterSpeed > 0);
        // These three phases must each last at least a tenth of a second, a stricter rule than the
        // plain "above zero" used for the other values.
        Assert.True(s.SpikeExpand >= 0.1f && s.SpikeHidden >= 0.1f && s.ShooterWait >= 0.1f);
        Assert.True(s.ScorePerOneMoney > 0 && s.ScoreForBox > 0 && s.ScoreForKillCat > 0 && s.ScoreForKillSpider > 0 && s.ScoreForTime > 0);
        Assert.True(s.MaxEnergy > 0 && s.EnergyRefillTime > 0);
        Assert.InRange(s.ShowEnterNameWindowLevel, 2, 10);
        // the consent links are pages of whichever game server the game plays against
        Assert.Equal("https://play.quellmoor.org/docs/terms", Quellmoor.UI.ConsentDocuments.Resolve(s.gdpr_term1, "https://play.quellmoor.org/"));
        Assert.Equal("https://play.quellmoor.org/docs/privacy", Quellmoor.UI.ConsentDocuments.Resolve(s.gdpr_term2, "https://play.quellmoor.org/"));
    }

    [Theory]
    [InlineData("lang_en")]
    [InlineData("lang_ru")]
    public void Every_language_table_holds_every_interface_key_and_every_item_name(string table)
    {
        var loc = new GameLocalization();
        loc.Load(Text(table));
        // Collects the missing keys first, so one failure lists them together. Item ids from the
        // catalogue are turned into keys by ItemName, which means that adding an item also calls
        // for a name in both tables.
        var missing = LocalizationKeys.All.Concat(data.Items.All.Keys.Select(LocalizationKeys.ItemName)).Where(k => !loc.HasKey(k)).ToList();
        Assert.Empty(missing);
        Assert.All(loc.LocalizePairs, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), p.Key + " is empty"));
        foreach (var key in LocalizationKeys.WithParameter)
            Assert.Contains("@1", loc.LocalizePairs[key]);
        foreach (var key in LocalizationKeys.All.Except(LocalizationKeys.WithParameter))
            Assert.DoesNotContain("@", loc.LocalizePairs[key]);
    }

    [Fact]
    public void The_language_tables_hold_the_same_keys_and_the_russian_one_is_in_russian()
    {
        var en = JObject.Parse(Text("lang_en"));
        var ru = JObject.Parse(Text("lang_ru"));
        // Compares property names only, sorted, so the two files may list their keys in different
        // orders.
        Assert.Equal(en.Properties().Select(p => p.Name).Order(), ru.Properties().Select(p => p.Name).Order());
        // Counts the values with at least one Cyrillic letter. The letters ё and Ё are named
        // separately because they lie outside the А to я range in Unicode.
        var cyrillic = ru.Properties().Count(p => ((string)p.Value!).Any(c => c is >= 'А' and <= 'я' or 'ё' or 'Ё'));
        // Up to two values may lack Cyrillic: of 200 entries, 198 must have it.
        Assert.True(cyrillic >= ru.Count - 2, "only the percent mark may stay untranslated");
    }

    [Fact]
    public void The_versions_file_lists_the_shipped_data_files_and_each_exists()
    {
        var versions = JObject.Parse(File.ReadAllText(Path.Combine(AssetsFolder, "data", "files_version.json")));
        // English is appended in case the available languages do not list it; a repeated name
        // would only be checked twice.
        var needed = new[] { "data.json" }.Concat(new Quellmoor.Core.GameConsts().LANG_AVAILABLE.Select(c => "lang_" + c + ".json")).Append("lang_en.json");
        foreach (var name in needed)
        {
            Assert.True(versions.ContainsKey(name), name + " is not listed");
            Assert.True((long)versions[name]! > 0);
        }
        // The reverse direction: each listed name needs a whole-number version and a file on disk,
        // so deleting a data file means removing its entry here too.
        foreach (var p in versions.Properties())
        {
            Assert.Equal(JTokenType.Integer, p.Value.Type);
            Assert.True(File.Exists(Path.Combine(AssetsFolder, "data", p.Name)), p.Name + " is listed but not shipped");
        }
        foreach (var locale in GameLocalization.Locales) Assert.True(versions.ContainsKey("lang_" + locale + ".json"));
    }

    [Theory]
    [InlineData("ru", "Орвек")]
    [InlineData("en", "Orvek")]
    public void A_first_start_on_the_shipped_files_gives_a_record_and_a_localized_catalogue(string locale, string skinName)
    {
        // Set before the start, because the catalogue names are expected to come out in this
        // language once the start is done.
        GameLocalization.LocaleOverride = locale;
        w.StartWith(DataBootstrap.CreateServicesFromPackage);
        // A register value of 1 marks the start that created the player's record.
        Assert.Equal(1, w.InfoResponse!.register);
        Assert.Equal(skinName, w.User.CurrentBallSkin!.Name);
        // The expected amount is read from the start items, so retuning the coins in the data
        // needs no change here.
        Assert.Equal(data.StartItems.Items.Single(s => s.ItemId == data.Items.Money1!.Id).Count, w.User.Items.Money1);
        Assert.Equal("themes_1", w.User.CurrentTheme!.CodeName);
        Assert.Equal(data.Adverts.All.Count, w.Record.Adverts!.Count);
    }
}
