/*
 * Checks how the static data document is read into StaticData: which tables it must have, what
 * stands in for the optional ones, how keys, booleans and enumerations are converted, and how a
 * finished level is ranked. Most tests take the shared test document, change a node with With or
 * on a parsed copy, pass the text to Load and query the tables; the conversion tests mostly
 * deserialise a single record directly. The DataWorld is created without a start and serves to
 * capture the log, until the last test starts it on a broken document.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Game.Tests.Data;

/// <summary>The document as a whole, its required and optional tables, and the conversions the records use.</summary>
public class StaticDataTests : IDisposable
{
    private readonly DataWorld w = new(start: false); // only the captured log: no game is needed

    public void Dispose() => w.Dispose();

    /// <summary>The rule tests' document with one top-level node replaced (null removes it).</summary>
    private static string With(string node, JToken? value)
    {
        // Parsed again on each call, so changes never reach the shared text.
        var doc = JObject.Parse(DataWorld.StaticText);
        // A C# null removes the node. To set a JSON null instead, pass a JValue that holds null.
        if (value is null) doc.Remove(node);
        else doc[node] = value;
        return doc.ToString();
    }

    private static StaticData Load(string text)
    {
        // Each load gets a new StaticData, and a parse failure passes through to the calling test.
        var s = new StaticData();
        s.Load(text);
        return s;
    }

    [Theory]
    [InlineData("adverts")]
    [InlineData("raiting")]
    [InlineData("skins")]
    [InlineData("startitems")]
    [InlineData("bot")]
    public void A_document_without_a_required_table_fails_to_load_with_the_parse_error_logged(string node)
    {
        Assert.ThrowsAny<Exception>(() => Load(With(node, null)));
        Assert.True(w.Logged("ERROR PARSE MODEL", LogType.Log));
        // The fixed headline is logged at the ordinary level, and the detail that names the
        // missing table at the error level.
        Assert.True(w.Logged(node, LogType.Error));
        Assert.False(w.Logged("StaticData parsed"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"items\": {\"1\": {\"id\": \"one\"}}}")]
    [InlineData("{\"items\": {\"abc\": {\"id\": 1}}}")]
    [InlineData("")]
    public void A_document_that_does_not_parse_stops_the_load(string text)
    {
        // A row that starts with a brace supplies only the items table, which is put into an
        // otherwise valid document, so the failure must come from that table: a text id in one
        // row, a key that is no number in the other. The remaining rows are loaded as the whole
        // document.
        Assert.ThrowsAny<Exception>(() => Load(text.StartsWith('{') ? With("items", JObject.Parse(text)["items"]) : text));
        Assert.True(w.Logged("ERROR PARSE MODEL"));
        Assert.Contains(w.Log, l => l.type == LogType.Error && l.message.Contains(" at ")); // message, blank, stack trace
    }

    [Fact]
    public void Optional_tables_may_be_absent_and_settings_then_take_their_defaults()
    {
        var doc = JObject.Parse(DataWorld.StaticText);
        foreach (var n in new[] { "items", "drops", "sett", "time_lvl" }) doc.Remove(n);
        var s = Load(doc.ToString());
        // Missing items and drops become empty tables, but missing level times leave
        // LevelsTimeData null, so callers have to check for that.
        Assert.Empty(s.Items.All);
        Assert.Empty(s.Drops.All);
        Assert.Null(s.LevelsTimeData);
        Assert.Equal(0, s.Settings.ScoreForTime);
        Assert.Equal(0f, s.Settings.RadiusMagnet);
        Assert.Equal("", s.Settings.gdpr_term1);
        Assert.Equal("", s.Settings.gdpr_term2);
        // This flag defaults to true, while the numbers checked here default to 0 and the texts to
        // empty.
        Assert.True(s.Settings.NeedGDPRFromServer);
        Assert.True(w.Logged("StaticData parsed"));
    }

    [Fact]
    public void Unknown_members_at_any_level_and_the_envelope_members_are_ignored()
    {
        var doc = JObject.Parse(DataWorld.StaticText);
        doc["error"] = "server said no";
        doc["ver"] = "99.0.0";
        doc["events"] = new JObject { ["x"] = 1 };
        doc["something_new"] = new JArray(1, 2);
        // Unknown members are also added inside an item and inside the settings, because ignoring
        // them at the top level alone would not be enough.
        doc["items"]!["5"]!["colour"] = "red";
        doc["sett"]!["future_knob"] = 3;
        var s = Load(doc.ToString());
        Assert.Equal("ball_1", s.Items[5]!.CodeName);
        // The known settings next to the unknown one are still read.
        Assert.Equal(60, s.Settings.TimeBetweenInterstitial);
    }

    [Fact]
    public void Settings_read_every_member_by_its_fixed_key()
    {
        // All the numbers differ from one another, so two swapped keys would be noticed. The keys
        // keep the document's own spelling, which is not always that of the property:
        // speed_mooving_platform fills SpeedMovingPlatform.
        var sett = new JObject
        {
            ["radius_magnet"] = 5.5, ["time_magnet"] = 8, ["time_battery"] = 7, ["speed_mooving_platform"] = 30.5,
            ["wait_time_mooving_platform"] = 1.25, ["speed_bad_box_platform"] = 40, ["wait_bad_box_platform"] = 0.5,
            ["spike_expend"] = 1.5, ["spike_hiden"] = 2.5, ["shooter_wait"] = 2.4, ["shooter_speed"] = 45,
            ["max_energy"] = 5, ["energy_refil_time"] = 900, ["score_money1"] = 10, ["battery_power"] = 3,
            ["score_box"] = 20, ["score_kills_cat"] = 50, ["score_kills_spider"] = 75, ["score_time"] = 1000,
            ["time_between_interstitial"] = 120, ["show_windows_name"] = 4, ["gdpr_term1"] = "a", ["gdpr_term2"] = "b",
            ["NeedGDPRFromServer"] = false,
        };
        var s = Load(With("sett", sett)).Settings;
        Assert.Equal(
            (5.5f, 8, 7, 30.5f, 1.25f, 40f, 0.5f, 1.5f, 2.5f, 2.4f, 45f),
            (s.RadiusMagnet, s.TimeMagnet, s.TimeBattery, s.SpeedMovingPlatform, s.WaitTimeMovingPlatform, s.SpeedBadBoxPlatform,
             s.WaitBadBoxPlatform, s.SpikeExpand, s.SpikeHidden, s.ShooterWait, s.ShooterSpeed));
        Assert.Equal(
            (5, 900, 10, 3, 20, 50, 75, 1000, 120, 4, "a", "b", false),
            (s.MaxEnergy, s.EnergyRefillTime, s.ScorePerOneMoney, s.BatteryPower, s.ScoreForBox, s.ScoreForKillCat, s.ScoreForKillSpider,
             s.ScoreForTime, s.TimeBetweenInterstitial, s.ShowEnterNameWindowLevel, s.gdpr_term1, s.gdpr_term2, s.NeedGDPRFromServer));
    }

    /// <summary>
    /// Reading compares the value's text with "1". A JSON true therefore reads as false, as do 2
    /// and null, and none of them raises an error.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("0", false)]
    [InlineData("\"0\"", false)]
    [InlineData("true", false)]
    [InlineData("\"true\"", false)]
    [InlineData("2", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("null", false)]
    public void Numbers_and_strings_read_as_booleans_only_when_their_text_is_1(string json, bool expected)
    {
        // Two members take the same value, to show that the rule is not tied to one of them.
        var a = JsonConvert.DeserializeObject<Advert>("{\"af_ad_watched\": " + json + ", \"once_in_level\": " + json + "}")!;
        Assert.Equal(expected, a.NeedAppsFlyerEvent);
        Assert.Equal(expected, a.OnceInLevel);
        // and it writes a JSON boolean
        Assert.Contains("\"af_ad_watched\":" + (expected ? "true" : "false"), JsonConvert.SerializeObject(a));
    }

    /// <summary>
    /// Names match in any case, and a number selects the member with that value, so 2 is banner and
    /// 0 is rwrd.
    /// </summary>
    [Theory]
    [InlineData("\"rwrd\"", AdvertType.rwrd)]
    [InlineData("\"Interstitial\"", AdvertType.interstitial)]
    [InlineData("\"BANNER\"", AdvertType.banner)]
    [InlineData("2", AdvertType.banner)]
    [InlineData("0", AdvertType.rwrd)]
    public void Advert_types_read_by_text_in_any_case_or_by_number(string json, AdvertType expected) =>
        Assert.Equal(expected, JsonConvert.DeserializeObject<Advert>("{\"ad_type\": " + json + "}")!.AdType);

    [Theory]
    [InlineData("\"balls\"", ItemType.BallSkin)]
    [InlineData("\"THEMES\"", ItemType.Theme)]
    [InlineData("\"unknow\"", ItemType.Unknow)]
    [InlineData("1", ItemType.BallSkin)]
    public void Item_types_read_by_their_text_form_or_number_and_write_as_text(string json, ItemType expected)
    {
        var item = JsonConvert.DeserializeObject<Item>("{\"type\": " + json + "}")!;
        Assert.Equal(expected, item.Type);
        var written = JObject.Parse(JsonConvert.SerializeObject(item))["type"]!;
        // Even an item read from the number 1 is written as text, and reading that text again must
        // give the same member.
        Assert.Equal(JTokenType.String, written.Type);
        Assert.Equal(expected, JsonConvert.DeserializeObject<Item>("{\"type\": " + written.ToString(Formatting.None) + "}")!.Type);
    }

    /// <summary>
    /// The text form of BallSkin is "balls", so the member name is refused. 7 and -1 need a check
    /// of their own, since a plain cast would accept them as undefined values.
    /// </summary>
    [Theory]
    [InlineData("\"BallSkin\"")] // the member name is not a text form
    [InlineData("\"video\"")]
    [InlineData("7")]
    [InlineData("-1")]
    public void An_enumeration_value_that_names_no_member_is_an_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<Item>("{\"type\": " + json + "}"));

    [Theory]
    [InlineData("\"or\"", Condition.OR)]
    [InlineData("\"AND\"", Condition.AND)]
    [InlineData("1", Condition.OR)]
    public void Drop_conditions_read_as_text_or_number(string json, Condition expected)
    {
        // Goes through the full load, so the conversion is tested where the drops table uses it.
        var doc = With("drops", JObject.Parse("{\"4\": {\"id\": 4, \"#id\": \"d\", \"condition\": " + json + "}}"));
        Assert.Equal(expected, Load(doc).Drops[4]!.Condition);
    }

    [Fact]
    public void Integer_keyed_tables_are_objects_with_decimal_member_names()
    {
        // The member name "12" becomes the integer key 12. The whole table is replaced, so advert
        // 3 is gone, and asking for it gives null instead of an exception.
        var s = Load(With("adverts", JObject.Parse("{\"12\": {\"id\": 12, \"ad_type\": \"rwrd\", \"cnt\": 4}}")));
        Assert.Equal(4, s.Adverts[12]!.Count);
        Assert.Null(s.Adverts[3]);
        // A member name that is not a number fails the load.
        Assert.ThrowsAny<Exception>(() => Load(With("bot", JObject.Parse("{\"one\": {\"bot_name\": \"x\"}}"))));
    }

    [Fact]
    public void Level_times_places_and_bots_come_from_their_tables()
    {
        var doc = JObject.Parse(DataWorld.StaticText);
        // The entry with id 3 comes first and under key 9, so the result 1, 3 shows that places
        // are sorted and that their ids do not come from the keys.
        doc["raiting"] = JObject.Parse("{\"9\": {\"id\": 3, \"coins\": 10, \"enemies\": 0, \"tm\": 300}, \"1\": {\"id\": 1, \"coins\": 90, \"enemies\": 80, \"tm\": 80}}");
        doc["time_lvl"] = JObject.Parse("{\"7\": {\"id\": 7, \"tm\": 42}}");
        var s = Load(doc.ToString());
        Assert.Equal(new[] { 1, 3 }, s.LevelBotsRating.Places.Select(p => p.Id)); // by id, not by key
        Assert.Equal(42, s.LevelsTimeData!.GetTime(7));
        // A level without an entry has time 0, which GetPlace treats as no reference time when it
        // is passed on; Get returns null for the same level.
        Assert.Equal(0, s.LevelsTimeData.GetTime(8));
        Assert.Null(s.LevelsTimeData.Get(8));
        // The choice is random, so either name from the test document is accepted.
        Assert.Contains(s.Bots.GetRandom()!.Name, new[] { "Kestrel", "Volt" });
    }

    /// <summary>
    /// Place 1 here needs 90 % of the coins, 80 % of the enemies and at most 80 % of the reference
    /// time; limits are inclusive. 36 of 40 coins is 90 % and 24 of 30 seconds is 80 %, so place 1
    /// holds. 35 of 40 is 87.5 %, so the search moves on to the next entry, which asks for only 10
    /// %, 50 % and 300 %. When no entry holds, the result is 10.
    /// </summary>
    [Theory]
    // coins, total coins, enemies, total enemies, time, reference time → place
    [InlineData(40, 40, 2, 2, 20f, 30f, 1)]
    [InlineData(36, 40, 2, 2, 24f, 30f, 1)]   // exactly 90 % of the coins, exactly 80 % of the time
    [InlineData(35, 40, 2, 2, 20f, 30f, 3)]   // one coin short of place 1
    [InlineData(4, 40, 0, 0, 20f, 30f, 3)]    // no enemies in the level: every enemies check holds
    [InlineData(40, 40, 2, 2, 0.5f, 0f, 10)]  // no reference time: any time fails
    [InlineData(0, 40, 0, 2, 200f, 30f, 10)]
    public void A_win_takes_the_first_place_whose_three_checks_hold(int coins, int totalCoins, int enemies, int totalEnemies, float time, float reference, int place)
    {
        // The second entry has key 2 but id 3, and the place returned is the id.
        var doc = With("raiting", JObject.Parse("{\"1\": {\"id\": 1, \"coins\": 90, \"enemies\": 80, \"tm\": 80}, \"2\": {\"id\": 3, \"coins\": 10, \"enemies\": 50, \"tm\": 300}}"));
        Assert.Equal(place, Load(doc).LevelBotsRating.GetPlace(coins, totalCoins, enemies, totalEnemies, time, reference));
    }

    [Fact]
    public void A_start_on_a_document_that_does_not_parse_stops_before_the_record_is_touched()
    {
        // A recognisable record is stored first, so that any write by the failed start would show.
        Quellmoor.Engine.Storage.PlayerPrefs.SetString("user", "{\"skin\": 5}");
        // The parse error is wrapped in a ConfigurationException that names the data file, with
        // the JSON error kept as the inner exception.
        var error = Assert.Throws<Quellmoor.Core.ConfigurationException>(() => w.Start("{\"items\": [}"));
        Assert.IsAssignableFrom<JsonException>(error.InnerException);
        Assert.Contains("data/data.json", error.Message);
        Assert.True(w.Logged("ERROR PARSE MODEL"));
        // No response means that the start stopped before the operation that reads or creates the
        // record.
        Assert.Null(w.InfoResponse);
        Assert.Equal("{\"skin\": 5}", Quellmoor.Engine.Storage.PlayerPrefs.GetString("user"));
    }
}
