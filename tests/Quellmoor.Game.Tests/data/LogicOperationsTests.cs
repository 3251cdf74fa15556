/*
 * Runs the game's logic operations end to end against a small test catalogue. Each test gets a
 * DataWorld that has already started once, then sends operations through helpers such as
 * StartLevel, EndLevel, Collect and Run. Results are compared in up to three places: the response
 * with its change set, the stored record (w.Record and the text under "user") and the client view
 * (w.User). Restart starts the game again on the stored record, and w.Now sets the clock that
 * cycles are measured against.
 */
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using static Quellmoor.Game.Tests.Data.DataWorld;

namespace Quellmoor.Game.Tests.Data;

public class LogicOperationsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and for each InlineData row, so a record changed
    /// by one case is not seen by the next.
    /// </summary>
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_first_start_creates_the_record_from_the_start_items_with_a_days_advert_counts()
    {
        // The DataWorld constructor has already run the start, so the response is there before the
        // test acts. A register of 1 marks a record made by this start; a start on an existing
        // record answers 0.
        var r = w.InfoResponse!;
        Assert.Equal(1, r.register);
        // The response holds the record object itself, not a copy, so a later change to the record
        // shows in this response too.
        Assert.Same(w.Record, r.User);
        Assert.Equal(BALL_1, r.User.SkinId);
        Assert.Equal(THEME_1, r.User.ThemeId);
        Assert.Equal(new Dictionary<int, int> { [COIN] = START_COINS, [BALL_1] = 1, [THEME_1] = 1 }, r.User.Items);
        Assert.Equal(true, r.User.Settings!["music"]);
        Assert.Equal(true, r.User.Settings!["sound"]);
        Assert.Equal(new Dictionary<int, int> { [3] = 5, [51] = 1, [102] = 2, [103] = 2 }, r.User.Adverts);
        // The reset time is an absolute time in seconds: the start time plus 86400, which is one
        // day.
        Assert.Equal(T0 + 86400, r.User.AdvertResetTime);
        Assert.Equal((5, 600), (r.User.EnergyMax, r.User.EnergyTime));
        // the owned skin and theme stand on the map with a completed first cycle
        Assert.Equal(new Dictionary<int, long> { [BALL_1] = 0, [THEME_1] = 0 }, r.User.Map);
        // and the client view shows it
        Assert.Equal(START_COINS, w.User.Items.Money1);
        Assert.Equal(BALL_1, w.User.CurrentBallSkin!.Id);
        Assert.Equal(THEME_1, w.User.CurrentTheme!.Id);
        Assert.Equal(1, w.User.Levels.CurrentLevel);
        Assert.Equal(5, w.User.Ads[3]);
    }

    [Fact]
    public void Sequence_numbers_start_at_1_after_every_start()
    {
        // A lambda, so each call reads the log as it stands then, and ToList freezes that reading
        // for the comparison.
        var seqs = () => w.Actions.Operations.Select(o => ((Quellmoor.Network.BaseApiRequest)o.RequestObject).Sequence).ToList();
        w.StartLevel(1);
        w.EndLevel(1, 1, 100, 3);
        // Two calls give three numbers because the start logged an operation of its own as number
        // 1; the level start is 2 and the level end is 3.
        Assert.Equal(new uint[] { 1, 2, 3 }, seqs());
        // Emptied so that the next comparison sees only what the restarted game logs.
        w.Actions.Operations.Clear();
        w.Restart();
        w.StartLevel(2);
        Assert.Equal(new uint[] { 1, 2 }, seqs());
    }

    [Fact]
    public void A_level_left_unfinished_when_the_application_stopped_breaks_the_streak_at_the_next_start()
    {
        w.StartLevel(1);
        w.EndLevel(1, 1, score: 400, coins: 5);
        // This level is left open on purpose: LastLevel stays 2 in the stored record, and that is
        // what the next start finds.
        w.StartLevel(2);
        Assert.Equal((2, 400), (w.Record.LastLevel, w.Record.CurrentBestScore));

        w.Restart();

        Assert.Equal(0, w.InfoResponse!.register);
        Assert.Equal(0, w.Record.LastLevel);
        // The open level counts as lost, so the current streak falls from 400 to 0. The best
        // score, the coins won and the next level to play stay as they were.
        Assert.Equal(0, w.Record.CurrentBestScore);
        Assert.Equal(400, w.Record.BestScore);
        Assert.Equal(START_COINS + 5, w.User.Items.Money1);
        Assert.Equal(2, w.User.Levels.CurrentLevel);
    }

    /// <summary>
    /// The rows stand on both sides of the price: the exact price is enough and leaves 0, one coin
    /// less is refused and takes nothing, and 7 coins more leaves 7.
    /// </summary>
    [Theory]
    [InlineData(BALL_PRICE, null, 0)]
    [InlineData(BALL_PRICE - 1, "Not enaugh money", BALL_PRICE - 1)]
    [InlineData(BALL_PRICE + 7, null, 7)]
    public void A_skin_level_takes_its_entry_price_only_when_the_player_has_it(int coins, string? error, int after)
    {
        w.SetCoins(coins);
        var r = w.StartLevel(BALL_LEVEL);
        // The error text is compared letter for letter, so a change of its wording fails here.
        Assert.Equal(error, r.Error);
        Assert.Equal(after, w.Record.Items![COIN]);
        Assert.Equal(0, w.Record.LastLevel); // a skin level is never the level "in progress"
        if (error is null) Assert.Equal(after, w.User.Items.Money1);
        // the refusal is stored and logged like any other operation
        Assert.Same(r, w.Actions.Last<LevelStartOperation>().ResponseObject);
    }

    [Fact]
    public void Winning_a_normal_level_stores_the_last_score_adds_the_coins_and_grows_the_streak()
    {
        w.StartLevel(3);
        w.EndLevel(3, 1, score: 900, coins: 1);
        w.StartLevel(3);
        var r = w.EndLevel(3, 1, score: 500, coins: 20);

        // Two numbers grow in different ways over the two wins: the level keeps only the last
        // score, 500, while the streak adds both, 900 + 500 = 1400.
        Assert.Equal(500, w.Record.Levels![3]); // the last win counts, even when an earlier one scored more
        Assert.Equal(new Dictionary<int, int> { [3] = 500 }, r.User.Levels);
        Assert.Equal(new Dictionary<int, int> { [COIN] = 20 }, r.Drop);
        // The change set carries the new total (1 + 20 coins on top of the start coins), whereas
        // Drop carries only the 20 gained by this operation.
        Assert.Equal(START_COINS + 21, r.User.Items![COIN]);
        Assert.Equal(20, w.Record.LastCoins);
        Assert.Equal((1400, 1400), (r.User.CurrentBestScore, r.User.BestScore));
        Assert.Equal(0, w.Record.LastLevel);
        // Winning level 3 makes level 4 the next one to play.
        Assert.Equal(4, w.User.Levels.CurrentLevel);
        Assert.Equal(1400, w.User.CurrentBestScore);
    }

    [Fact]
    public void Losing_a_started_normal_level_resets_the_streak_but_a_lost_skin_level_does_not()
    {
        w.StartLevel(1);
        w.EndLevel(1, 1, score: 300);
        w.SetCoins(BALL_PRICE);
        w.StartLevel(BALL_LEVEL);
        // The second argument is the result of the level: 1 is a win, 2 is a loss.
        var skinLoss = w.EndLevel(BALL_LEVEL, 2);
        // In a change set 0 means that the streak is unchanged, so the view keeps its 300.
        Assert.Equal(0, skinLoss.User.CurrentBestScore);
        Assert.Equal(300, w.User.CurrentBestScore);

        w.StartLevel(2);
        var loss = w.EndLevel(2, 2);
        // A reset has to be told apart from "unchanged", so the change set sends -1, and both the
        // record and the view turn it into 0.
        Assert.Equal(-1, loss.User.CurrentBestScore);
        Assert.Equal(0, w.Record.CurrentBestScore);
        Assert.Equal(0, w.User.CurrentBestScore);
        Assert.Equal(300, w.User.BestScore);
        Assert.Equal(0, w.Record.LastLevel);
    }

    [Fact]
    public void Winning_a_theme_level_awards_the_theme_selects_it_and_puts_it_on_the_map()
    {
        w.SetCoins(THEME_PRICE);
        w.StartLevel(THEME_LEVEL);
        var r = w.EndLevel(THEME_LEVEL, 1, score: 50, coins: 2);

        Assert.Equal(1, w.Record.Items![THEME_2]);
        // The awarded theme is listed in Drop as an item with count 1, next to the coins.
        Assert.Equal(new Dictionary<int, int> { [COIN] = 2, [THEME_2] = 1 }, r.Drop);
        // Both selections are sent, although only the theme changed.
        Assert.Equal((BALL_1, THEME_2), (r.User.SkinId, r.User.ThemeId));
        // A map value is the time at which a cycle ends, so 0 lies in the past and the cycle
        // counts as complete.
        Assert.Equal(0, r.User.Map![THEME_2]);
        Assert.Equal(0, w.Record.Map![BALL_1]);
        Assert.Equal(THEME_2, w.User.CurrentTheme!.Id);
        Assert.True(w.User.IsSkinReceived(Quellmoor.Core.Game.Static.Items[THEME_2]));
        Assert.NotNull(w.User.Map.GetMapObject(THEME_2));
        Assert.Equal(1, w.User.Levels.CurrentLevel); // skin levels never move the play button
    }

    [Fact]
    public void Winning_a_skin_level_selects_the_new_character_whose_first_cycle_is_due_at_once()
    {
        w.SetCoins(BALL_PRICE);
        w.StartLevel(BALL_LEVEL);
        var r = w.EndLevel(BALL_LEVEL, 1);
        Assert.Equal((BALL_2, THEME_1), (r.User.SkinId, r.User.ThemeId));
        // The new character's cycle end is 0, so its coins are due without any wait. The view and
        // the record work this out separately and must agree.
        Assert.Equal(BALL_COINS, w.User.Map.GetMapObject(BALL_2)!.CurrentMoney);
        Assert.Equal(BALL_COINS, w.Record.Map!.CurrentMoney(BALL_2));
    }

    [Fact]
    public void Collecting_gives_the_cycles_coins_once_and_restarts_the_cycle_whether_or_not_coins_were_due()
    {
        // The character is put straight into the record, without playing its level, so that the
        // test can choose when the cycle ends.
        w.Record.Items![BALL_2] = 1;
        w.Record.Map![BALL_2] = T0 + 100; // the cycle ends in 100 s

        var early = w.Collect(BALL_2);
        // Nothing was due, yet Drop still has a coin entry with 0, so callers can read it without
        // checking for the key.
        Assert.Equal(new Dictionary<int, int> { [COIN] = 0 }, early.Drop);
        Assert.Equal(T0 + BALL_CYCLE, w.Record.Map[BALL_2]); // restarted from now
        // The change set shares the record's own map, so a later collection also shows in this
        // earlier response.
        Assert.Same(w.Record.Map, early.User.Map);

        // The end of the cycle is inclusive: one second before it nothing is due, and at T0 +
        // BALL_CYCLE the full amount is.
        w.Now = T0 + BALL_CYCLE - 1;
        Assert.Equal(0, w.User.Map.GetMapObject(BALL_2)!.CurrentMoney);
        w.Now = T0 + BALL_CYCLE;
        Assert.Equal(BALL_COINS, w.User.Map.GetMapObject(BALL_2)!.CurrentMoney);

        w.Now = T0 + 5 * BALL_CYCLE; // several cycles later: coins never pile up
        var due = w.Collect(BALL_2);
        Assert.Equal(BALL_COINS, due.Drop![COIN]);
        Assert.Equal(START_COINS + BALL_COINS, w.User.Items.Money1);
        Assert.Equal(0, w.User.Map.GetMapObject(BALL_2)!.CurrentMoney);
        // The collection just before restarted the cycle, so a second one at the same moment gives
        // 0.
        Assert.Equal(0, w.Collect(BALL_2).Drop![COIN]);
    }

    [Fact]
    public void A_clock_set_back_never_makes_a_collection_take_coins()
    {
        w.Record.Items![BALL_2] = 1;
        // A collection sets the end one cycle ahead at most, so ten cycles ahead can only mean
        // that the clock went back. The amount due must then be 0 and not negative.
        w.Record.Map![BALL_2] = T0 + 10 * BALL_CYCLE; // end time far ahead of the clock
        Assert.Equal(0, w.Record.Map.CurrentMoney(BALL_2));
        Assert.Equal(0, w.Collect(BALL_2).Drop![COIN]);
        Assert.Equal(START_COINS, w.Record.Items[COIN]);
    }

    [Fact]
    public void Collecting_from_the_default_character_which_no_skin_level_awards_gives_nothing_and_keeps_its_entry()
    {
        var r = w.Collect(BALL_1);
        Assert.Equal(0, r.Drop![COIN]);
        // The end time 0 would normally make coins due, but this character has no income, and its
        // entry is not moved to now plus a cycle either.
        Assert.Equal(0, w.Record.Map![BALL_1]);
        Assert.Equal(0, w.User.Map.GetMapObject(BALL_1)!.CurrentMoney);
    }

    [Fact]
    public void Two_saves_in_a_row_keep_both_settings_and_each_change_set_holds_only_its_own()
    {
        // Each request sets one member and leaves the other unset; an unset member must not
        // overwrite the stored value. Both settings are true after a first start, so two false
        // values prove that both saves were kept.
        var first = w.Run(new SaveDataOperation(new SaveDataOperation.Request { Music = false }));
        var second = w.Run(new SaveDataOperation(new SaveDataOperation.Request { Sound = false }));
        Assert.Equal(new Dictionary<string, object?> { ["music"] = false }, first.User.Settings);
        Assert.Equal(new Dictionary<string, object?> { ["sound"] = false }, second.User.Settings);
        Assert.Equal(false, w.Record.Settings!["music"]);
        Assert.Equal(false, w.Record.Settings!["sound"]);
        Assert.False(w.User.Settings.IsMusicEnabled);
        Assert.False(w.User.Settings.IsSoundEnabled);

        w.Restart();
        Assert.False(w.User.Settings.IsMusicEnabled);
        Assert.False(w.User.Settings.IsSoundEnabled);
    }

    [Fact]
    public void The_name_setting_is_stored_and_the_view_sets_it_before_the_operation_runs()
    {
        // The view sends the operation itself, so no w.Run is needed for the name to reach the
        // record.
        w.User.Settings.SetName("Mara");
        Assert.Equal("Mara", w.Record.Settings!["uname"]);
        Assert.Equal("Mara", w.User.Settings.Name);
        Assert.False(w.User.NeedEnterName);
    }

    [Fact]
    public void Selecting_a_skin_or_theme_changes_only_the_selection()
    {
        // Kept as text because the record's dictionary can change in place; a kept reference would
        // only be compared with itself.
        var before = DataJson.Serialize(w.Record.Items);
        // Neither BALL_2 nor THEME_2 is among the start items, and selecting them must not add
        // them.
        w.Run(new SelectSkinOperation(new SelectSkinOperation.Request { ballId = BALL_2 }));
        w.Run(new SelectThemeOperation(new SelectThemeOperation.Request { themeId = THEME_2 }));
        Assert.Equal((BALL_2, THEME_2), (w.Record.SkinId, w.Record.ThemeId));
        Assert.Equal((BALL_2, THEME_2), (w.User.CurrentBallSkin!.Id, w.User.CurrentTheme!.Id));
        Assert.Equal(before, DataJson.Serialize(w.Record.Items));
    }

    [Fact]
    public void Device_data_reaches_the_action_log_but_never_the_stored_record()
    {
        var r = w.Run(new UserNameOperation(new UserNameOperation.Request { data = new ServerUnameData { AppsFlyerId = "af-1" } }));
        Assert.Equal("af-1", r.User.UnameData!.AppsFlyerId);
        // The response and the logged request carry the device data, while the record is
        // serialised with an explicit null for it.
        Assert.Null(w.Record.UnameData);
        Assert.Contains("\"unamedata\":null", PlayerPrefs.GetString("user"));
        Assert.Contains("\"af_id\":\"af-1\"", w.Actions.Requests.Last());
    }

    [Fact]
    public void A_local_log_entry_carries_the_window_action_while_the_operation_stays_fllogs()
    {
        var op = new LogLocalOperation(new LogLocalOperation.Request
        {
            Action = "win_open",
            Params = new Dictionary<string, object?> { ["win"] = "SettingsWindow" },
        });
        // Taken before the run, to show that this operation leaves the stored record text as it
        // was.
        var before = PlayerPrefs.GetString("user");
        w.Run(op);
        Assert.Equal("fllogs", op.Name);
        var json = w.Actions.Requests.Last();
        Assert.Contains("\"action\":\"win_open\"", json);
        Assert.DoesNotContain("fllogs", json);
        Assert.Contains("\"params\":{\"win\":\"SettingsWindow\"}", json);
        Assert.EndsWith("[fllogs]", op.ToString());
        Assert.Equal(before, PlayerPrefs.GetString("user"));
    }

    [Theory]
    [InlineData(3, 40, 40)]
    [InlineData(103, 40, 0)]
    [InlineData(51, null, 0)]
    public void A_finished_advert_adds_coins_only_for_the_double_coins_placement_and_is_reported(int adid, int? data, int added)
    {
        var r = w.Run(new AdFinishOperation(new AdFinishOperation.Request { adid = adid, data = data }));
        Assert.Equal(START_COINS + added, w.User.Items.Money1);
        // Only placement 3 pays, and it pays the amount sent in data. For the other rows Drop is
        // null, not an empty dictionary, even when 40 was sent.
        Assert.Equal(adid == 3 ? new Dictionary<int, int> { [COIN] = added } : null, r.Drop);
        Assert.Equal(adid, Assert.Single(w.Analytics.AdsFinished)!.Id);
        Assert.Equal(5, w.Record.Adverts![3]); // counts are never lowered
    }

    [Fact]
    public void An_operation_that_fails_midway_leaves_the_record_as_it_was_and_reaches_the_caller()
    {
        // Opening level 1 gives the record a LastLevel of 1, so the test can see that the failed
        // win did not clear it.
        w.StartLevel(1);
        var stored = PlayerPrefs.GetString("user");
        var logged = w.Actions.Operations.Count;

        // the orphan skin level awards an item the catalogue lacks: the win fails after the coins were added
        Assert.Throws<InvalidOperationException>(() => w.EndLevel(ORPHAN_LEVEL, 1, score: 10, coins: 50));

        // The 50 coins were already added when the operation failed, so memory has to be rolled
        // back as well as the store kept unchanged.
        Assert.Equal(START_COINS, w.Record.Items![COIN]);
        Assert.False(w.Record.Levels!.ContainsKey(ORPHAN_LEVEL));
        Assert.Equal(1, w.Record.LastLevel);
        Assert.Equal(stored, PlayerPrefs.GetString("user"));
        Assert.Equal(logged, w.Actions.Operations.Count);
        Assert.Equal(START_COINS, w.User.Items.Money1);

        // the next operation stores a record without the half-done one
        w.EndLevel(1, 1, score: 5, coins: 1);
        // The total is one coin above the start, not 51, so nothing of the failed win was stored
        // along with the next one.
        Assert.Equal(START_COINS + 1, w.Record.Items![COIN]);
    }
}
