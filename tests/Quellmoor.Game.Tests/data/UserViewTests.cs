/*
 * Checks the stored player record, the change sets that server logic sends back, and the client
 * view that applies them. Change builds a response holding only the members a test cares about,
 * and w.User.Update merges it into the view, whose properties are then read back. Other tests call
 * the table types and GameLogic directly, with no view in between. Many cases turn on what a zero,
 * null or missing value means: for plain numbers zero means unchanged, so a reset needs a value of
 * its own.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine.Storage;
using static Quellmoor.Game.Tests.Data.DataWorld;

namespace Quellmoor.Game.Tests.Data;

/// <summary>The stored record's shape, its table helpers, and the client view built from change sets.</summary>
public class UserViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own world and no update carries over from one row to the next.
    /// </summary>
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Members that fill does not touch keep their defaults, and Update reads those as "no change",
    /// so a test changes exactly what it sets.
    /// </summary>
    private static LogicResponse Change(Action<ServerUserData> fill)
    {
        var r = new LogicResponse();
        fill(r.User);
        return r;
    }

    [Fact]
    public void The_record_is_written_with_exactly_its_members_in_order_and_none_as_null()
    {
        // The sequence comparison is sensitive to order and count, so adding, renaming or moving a
        // member of the record fails here.
        var json = JObject.Parse(DataJson.Serialize(new ServerUserData()));
        Assert.Equal(new[]
        {
            "skin", "theme", "adverts", "adverts_tm", "items", "levels", "lastlevel", "lastcoins", "unamedata", "maxenrg",
            "tmenrg", "addenrg", "energy", "flash", "map", "bestscore", "currentbestscore", "tpay", "pay_weight_sum", "pay_weight_max",
        }, json.Properties().Select(p => p.Name));
        // A key left out would give a C# null and fail on Type; a null token proves that the key
        // is written even though the table is absent.
        Assert.Equal(JTokenType.Null, json["items"]!.Type);
        // integer-keyed tables are objects with decimal names, and settings keep their kinds
        var stored = JObject.Parse(PlayerPrefs.GetString("user"));
        Assert.Equal(START_COINS, (int)stored["items"]!["1"]!);
        Assert.Equal(JTokenType.Boolean, stored["flash"]!["music"]!.Type);
    }

    [Fact]
    public void Removing_more_than_the_record_holds_changes_nothing_but_still_reports_the_balance()
    {
        var items = new ServerUserItems { [COIN] = 30 };
        var change = new ServerUserData();
        // change.Items starts as null, so RemoveItemCount has to create the table before it can
        // report. Taking 50 from 30 returns false, keeps 30 and reports 30.
        Assert.False(items.RemoveItemCount(COIN, 50, change));
        Assert.Equal(30, items[COIN]);
        Assert.Equal(30, change.Items![COIN]);
        // Taking exactly the balance succeeds, and the new balance 0 replaces the 30 that the
        // refused call left in the same change set.
        Assert.True(items.RemoveItemCount(COIN, 30, change));
        Assert.Equal((0, 0), (items[COIN], change.Items[COIN]));
    }

    [Fact]
    public void Adding_with_a_response_sums_the_drop_and_reports_the_total()
    {
        var items = new ServerUserItems { [COIN] = 10 };
        var r = new LogicResponse();
        // Drop collects what was added (5 + 7 = 12), while r.User.Items carries the resulting
        // balance (10 + 5 + 7 = 22). Mixing up the two would show the player a wrong gain or store
        // a wrong total.
        items.AddItemCount(COIN, 5, r);
        items.AddItemCount(COIN, 7, r);
        items.AddItemCount(BALL_2, 1, r);
        Assert.Equal(new Dictionary<int, int> { [COIN] = 12, [BALL_2] = 1 }, r.Drop);
        Assert.Equal(new Dictionary<int, int> { [COIN] = 22, [BALL_2] = 1 }, r.User.Items);
        Assert.Equal(0, items.GetItemCount(404));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 700)]
    [InlineData(900, 900)]
    public void A_change_set_resets_the_streak_with_minus_one_and_leaves_it_with_zero(int change, int expected)
    {
        // The streak starts at 700, so that a second change of 0 can be seen to leave it alone, -1
        // to turn it into 0 and 900 to replace it.
        w.User.Update(Change(u => u.CurrentBestScore = 700));
        w.User.Update(Change(u => u.CurrentBestScore = change));
        Assert.Equal(expected, w.User.CurrentBestScore);
    }

    [Theory]
    [InlineData(1005, 800, 1)]
    [InlineData(7, 120, 8)]
    [InlineData(999, 1, 1000)]
    public void Won_normal_levels_move_the_current_level_and_skin_levels_never_do(int level, int score, int current)
    {
        // A win moves the current level to the one after it: 7 gives 8 and 999 still gives 1000.
        // Level 1005 is a skin level, so its score is stored but the current level stays 1.
        w.User.Update(Change(u => u.Levels = new ServerUserLevels { [level] = score }));
        Assert.Equal(score, w.User.Levels.GetScore(level));
        Assert.Equal(current, w.User.Levels.CurrentLevel);
        // A win of level 1 on its own leads to level 2, so a view at 1 rises to 2, while views at
        // 8 or 1000 must not fall back.
        w.User.Update(Change(u => u.Levels = new ServerUserLevels { [1] = 5 }));
        Assert.Equal(Math.Max(current, 2), w.User.Levels.CurrentLevel); // it only grows
    }

    [Fact]
    public void Members_a_change_set_leaves_at_none_or_zero_change_nothing()
    {
        var before = (w.User.CurrentBallSkin, w.User.CurrentTheme, w.User.EnergyMax, w.User.Items.Money1, w.User.Ads[3]);
        var events = w.UserUpdateEvents;
        w.User.Update(new LogicResponse());
        w.User.Update(null);
        Assert.Equal(before, (w.User.CurrentBallSkin, w.User.CurrentTheme, w.User.EnergyMax, w.User.Items.Money1, w.User.Ads[3]));
        Assert.Equal(events + 1, w.UserUpdateEvents); // an empty change set is still announced, none is not
    }

    [Theory]
    [InlineData(null, "Player")]
    [InlineData("", "Player")]
    [InlineData("Mara", "Mara")]
    public void The_name_is_the_stored_one_or_Player_followed_by_the_uid(string? stored, string expected)
    {
        // The null row sends no update at all and the empty row sends an empty name; both must
        // fall back to "Player4711". The expected value "Player" only marks the rows to which the
        // uid is added.
        PlayerPrefs.SetString("uid", "4711");
        if (stored is not null) w.User.Update(Change(u => u.Name = stored));
        Assert.Equal(expected == "Player" ? "Player4711" : expected, w.User.Settings.Name);
    }

    [Theory]
    // current level, stored name, asks for a name
    [InlineData(2, null, false)]
    [InlineData(3, null, true)]
    [InlineData(3, "", true)]
    [InlineData(5, "Mara", false)]
    public void The_name_window_is_due_from_the_configured_level_while_no_name_is_stored(int level, string? name, bool need)
    {
        // The current level cannot be set directly, so the level before it is won: for 3, a score
        // is sent for level 2.
        if (level > 1) w.User.Update(Change(u => u.Levels = new ServerUserLevels { [level - 1] = 1 }));
        if (name is not null) w.User.Update(Change(u => u.Name = name));
        Assert.Equal(need, w.User.NeedEnterName);
    }

    [Fact]
    public void The_consent_window_is_due_until_consent_is_stored_and_only_when_the_server_allows_it()
    {
        Assert.True(w.User.NeedToShowGDPR);
        Quellmoor.Core.Game.Static.Settings.NeedGDPRFromServer = false;
        Assert.False(w.User.NeedToShowGDPR);
        // The server flag is switched back on so that the last check can only turn false because
        // of the stored consent.
        Quellmoor.Core.Game.Static.Settings.NeedGDPRFromServer = true;
        PlayerPrefs.SetString("gdpr", "1");
        Assert.False(w.User.NeedToShowGDPR);
    }

    [Fact]
    public void Skins_become_available_to_unlock_by_level_and_stop_being_so_once_owned()
    {
        var ball2 = Quellmoor.Core.Game.Static.Items[BALL_2]!; // level 3
        Assert.False(w.User.IsSkinAvailableToUnlock(ball2));
        Assert.False(w.User.IsSomeSkinsAvailableToUnlock());
        // Winning level 2 makes 3 the current level, which is the level this skin asks for.
        w.User.Update(Change(u => u.Levels = new ServerUserLevels { [2] = 1 }));
        Assert.True(w.User.IsSkinAvailableToUnlock(ball2));
        Assert.True(w.User.IsSomeSkinsAvailableToUnlock());
        w.User.Update(Change(u => u.Items = new ServerUserItems { [BALL_2] = 1 }));
        Assert.True(w.User.IsSkinReceived(ball2));
        Assert.False(w.User.IsSomeSkinsAvailableToUnlock());
        Assert.False(w.User.IsSkinReceived(null));
    }

    [Theory]
    // end time relative to now, time left, time past, coins due
    [InlineData(0L, 0L, 600L, BALL_COINS)]
    [InlineData(-5000L, 0L, 600L, BALL_COINS)]
    [InlineData(1L, 1L, 599L, 0)]
    [InlineData(600L, 600L, 0L, 0)]
    [InlineData(6000L, 6000L, 0L, 0)]
    public void A_map_character_pays_its_cycle_only_once_the_cycle_is_over(long endFromNow, long left, long past, int money)
    {
        // The cycle lasts 600 in these rows. An end 1 ahead gives 1 left and 599 past; an end 6000
        // ahead gives 0 past, not a negative number. Coins are due only when nothing is left, and
        // an end equal to now already counts as over.
        var o = new UserMapObject(BALL_2, Quellmoor.Core.Game.Static.SkinsData.Get(BALL_2)) { EndTime = w.Now + endFromNow };
        Assert.Equal((left, past, money), (o.TimeLeft, o.TimePast, o.CurrentMoney));
        // The stored record works out the same payment from the same end time, so the two
        // calculations have to be changed together.
        var record = new ServerUserMap { [BALL_2] = w.Now + endFromNow };
        Assert.Equal(money, record.CurrentMoney(BALL_2));
    }

    [Fact]
    public void A_new_map_entry_pays_at_once()
    {
        // Zero is a real end time here, not "unchanged": it lies far in the past, so the first
        // cycle counts as finished.
        w.User.Update(Change(u => u.Map = new ServerUserMap { [BALL_2] = 0 }));
        Assert.Equal(BALL_COINS, w.User.Map.GetMapObject(BALL_2)!.CurrentMoney);
        Assert.Null(w.User.Map.GetMapObject(404));
        Assert.Equal(0, new ServerUserMap().CurrentMoney(BALL_2));
    }

    [Theory]
    // max, refill time, extra, seconds since the count started, energy
    [InlineData(5, 600, 0, 1500L, 2)]
    [InlineData(5, 600, 0, 6000L, 5)]
    [InlineData(5, 600, 3, 599L, 3)]
    [InlineData(5, 0, 1, 10L, 6)]
    [InlineData(5, 600, 0, 3_000_000_000L, 5)] // a difference beyond 32 bits
    public void Energy_refills_one_unit_per_refill_time_up_to_the_capacity(int max, int time, int add, long since, int energy)
    {
        // Whole refill periods count, up to the maximum, and the extra is added: 1500 / 600 gives
        // 2, 6000 / 600 gives 10 but is held at 5, and 599 refills nothing and leaves the extra 3.
        // A refill time of 0 means full at once, 5 + 1 = 6, and must not be divided by.
        Assert.Equal(energy, GameLogic.EnergyOf(max, time, add, w.Now - since));
    }

    [Fact]
    public void A_new_record_holds_full_energy()
    {
        Assert.Equal(5, w.User.Energy);
    }

    [Fact]
    public void Advert_counts_of_a_change_set_overwrite_the_view_and_announce_it_even_when_empty()
    {
        var announced = 0;
        Assets.Scripts.Events.EventManager.Instance.AddListener<Quellmoor.Core.GameEvents.UserAdsUpdate>(_ => announced++);
        w.User.Ads.Update(new Dictionary<int, int> { [3] = 9 });
        w.User.Ads.Update(new Dictionary<int, int>());
        w.User.Ads.Update(null);
        // Advert 51 is in none of the tables and keeps its 1, so Update merges entries instead of
        // replacing the whole table. Two announcements come from three calls because null is
        // ignored.
        Assert.Equal((9, 1, 2), (w.User.Ads[3], w.User.Ads[51], announced));
        Assert.Equal(0, w.User.Ads[(Advert?)null]);
    }
}
