/*
 * Checks what the logic engine guarantees around an operation: the record is stored before the
 * request returns, handlers run at once, and a failed store leaves the old record in force. It
 * also covers restarts: finding the same record, setting aside an unreadable one and refilling
 * adverts. Each test creates its own world, because some need a store on disk and one must plant a
 * broken record before the first start, so W may be used only after that. Tests about the disk use
 * a SQLite store in a temporary folder and read it back through a second store.
 */
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;
using static Quellmoor.Game.Tests.Data.DataWorld;

namespace Quellmoor.Game.Tests.Data;

public class LogicEngineTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so no test finds another's record.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-logic-" + Guid.NewGuid().ToString("N"));
    private DataWorld? world;

    private DataWorld W => world!;

    public void Dispose()
    {
        // The world goes first because it closes the store, and an open database file can block
        // the deletion. Tests that stayed in memory have no folder; the exception for that is an
        // IOException too and is swallowed.
        world?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Assigns the field as well as returning the world, so that Dispose finds it.
    /// </summary>
    private DataWorld OnDisk() => world = new DataWorld(SqliteSettingsStore.Open(folder));

    /// <summary>What another process opening the settings file now would read under "user".</summary>
    private string StoredElsewhere()
    {
        // A separate store on the same folder sees only what has reached the file, not what the
        // engine's own store may hold in memory.
        using var other = SqliteSettingsStore.Open(folder);
        return other.GetString("user");
    }

    [Fact]
    public void A_handler_attached_to_the_request_runs_at_once_and_sees_the_updated_view()
    {
        world = new DataWorld();
        // The player now owns the ball and its map entry is 0, far enough before T0 for its coins
        // to be ready: 150 + 30 = 180.
        W.Record.Items![BALL_2] = 1;
        W.Record.Map![BALL_2] = 0;
        var events = W.UserUpdateEvents;
        int? seen = null;
        W.Logic.Request(new CollectCoinsFromSkinOperation(new CollectCoinsFromSkinOperation.Request { skinId = BALL_2 }))
            .Then(_ => seen = W.User.Items.Money1);
        Assert.Equal(START_COINS + BALL_COINS, seen);
        Assert.Equal(events + 1, W.UserUpdateEvents);

        // the map object's own callback gets the coins the operation gave
        W.Now += BALL_CYCLE;
        int? collected = null;
        W.User.Map.GetMapObject(BALL_2)!.Collect(c => collected = c);
        Assert.Equal(BALL_COINS, collected);
    }

    [Fact]
    public void Every_completed_operation_is_on_disk_before_the_request_returns()
    {
        OnDisk();
        // The start alone has already stored the record, before the test runs any operation.
        Assert.Equal(DataJson.Serialize(W.Record), StoredElsewhere());
        W.StartLevel(4);
        Assert.Equal(4, DataJson.Deserialize<ServerUserData>(StoredElsewhere())!.LastLevel);
        W.EndLevel(4, 1, score: 250, coins: 12);
        var stored = DataJson.Deserialize<ServerUserData>(StoredElsewhere())!;
        // Ending the level clears LastLevel to 0, keeps 250 as the score of level 4 and brings the
        // coins to 150 + 12 = 162.
        Assert.Equal((0, 250, START_COINS + 12), (stored.LastLevel, stored.Levels![4], stored.Items![COIN]));
        Assert.Equal(DataJson.Serialize(W.Record), StoredElsewhere());
    }

    [Fact]
    public void A_fresh_engine_on_the_same_store_finds_the_same_record()
    {
        OnDisk();
        W.StartLevel(1);
        W.EndLevel(1, 1, score: 120, coins: 9);
        W.SetCoins(START_COINS + 9);
        W.StartLevel(BALL_LEVEL);
        W.EndLevel(BALL_LEVEL, 1, score: 80);
        W.Run(new SaveDataOperation(new SaveDataOperation.Request { Name = "Mara" }));
        var before = DataJson.Serialize(W.Record);

        // the process goes away without any shutdown step: the store is simply reopened by the next run
        W.Host.Dispose();
        PlayerPrefs.Store = SqliteSettingsStore.Open(folder);
        W.Start(StaticText);

        Assert.Equal(before, DataJson.Serialize(W.Record));
        // A register of 0 means an existing record was loaded; a new one reports 1.
        Assert.Equal(0, W.InfoResponse!.register);
        // 159 coins less the price of 100 leave 59. Below, the win on level 1 moves the current
        // level to 2, and the best score is the sum 120 + 80.
        Assert.Equal(START_COINS + 9 - BALL_PRICE, W.User.Items.Money1);
        Assert.Equal(BALL_2, W.User.CurrentBallSkin!.Id);
        Assert.Equal(2, W.User.Levels.CurrentLevel);
        Assert.Equal("Mara", W.User.Settings.Name);
        Assert.Equal(200, W.User.BestScore);
        Assert.NotNull(W.User.Map.GetMapObject(BALL_2));
    }

    /// <summary>
    /// The texts are an object without its closing brace, a field of the wrong type, a JSON null
    /// and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"skin\": \"not a number\"")]
    [InlineData("{\"skin\": \"abc\"}")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void A_stored_record_that_cannot_be_read_is_kept_for_recovery_and_a_new_record_starts(string broken)
    {
        // The broken text has to be in the store before the first start, because starting reads
        // it.
        world = new DataWorld(start: false);
        PlayerPrefs.SetString("user", broken);
        W.Start(StaticText);

        Assert.Equal(1, W.InfoResponse!.register);
        var key = W.Logic.RecoveredRecordKey!;
        Assert.Equal("user_broken_" + T0, key);
        Assert.Equal(broken, PlayerPrefs.GetString(key));
        Assert.True(W.Logged(key, LogType.Error));
        Assert.Equal(DataJson.Serialize(W.Record), PlayerPrefs.GetString("user"));

        // a second bad start in the same second keeps both texts
        PlayerPrefs.SetString("user", broken + " ");
        W.Restart();
        Assert.NotEqual(key, W.Logic.RecoveredRecordKey);
        Assert.Equal(broken, PlayerPrefs.GetString(key));
        Assert.Equal(broken + " ", PlayerPrefs.GetString(W.Logic.RecoveredRecordKey!));
    }

    [Fact]
    public void The_logged_request_hides_the_players_key_and_the_logged_operation_pairs_request_and_response()
    {
        world = new DataWorld();
        W.Logic.Uid = "u-77";
        W.Logic.AuthKey = "secret-key";
        W.StartLevel(2);
        Assert.True(W.Logged("[GameLogic] request : "));
        Assert.False(W.Logged("secret-key"));
        Assert.True(W.Logged("\"auth_key\":\"***\""));
        Assert.True(W.Logged("[GameLogic] response : "));

        var op = W.Actions.Last<LevelStartOperation>();
        Assert.Equal("local", op.GetRequestFile());
        // Only the logged text masks the key; the operation itself carries the real one. The
        // engine fills in these fields, as StartLevel sets nothing but the level.
        Assert.Equal(("u-77", "secret-key", "and", T0), (op.RequestObject.Uid, op.RequestObject.AuthKey, op.RequestObject.SocialNetwork, op.RequestObject.Time));
        Assert.Equal(2, op.ResponseObject!.User.LastLevel);
    }

    [Fact]
    public void A_failure_while_storing_leaves_the_promise_pending_and_the_record_as_last_stored()
    {
        world = new DataWorld();
        var coins = W.Record.Items![COIN];
        var events = W.UserUpdateEvents;
        var logged = W.Actions.Operations.Count;
        // Wraps the store in use, so reads still find the stored record while writes can be made
        // to fail.
        var failing = new FailingStore(PlayerPrefs.Store);
        PlayerPrefs.Store = failing;
        failing.Fail = true;

        var p = W.Logic.Request(new AdFinishOperation(new AdFinishOperation.Request { adid = 3, data = 25 }));

        // The promise is neither resolved nor rejected; the exception goes to the hub instead.
        Assert.Equal(PromiseState.Pending, p.CurState);
        Assert.Equal(coins, W.Record.Items![COIN]);
        Assert.Equal(logged, W.Actions.Operations.Count);
        Assert.Equal(events, W.UserUpdateEvents);
        Assert.True(W.Logged("[GameLogic] ERROR : ", LogType.Error));
        var unhandled = new List<Exception>();
        EventHandler<ExceptionEventArgs> onUnhandled = (_, e) => unhandled.Add(e.Exception);
        PromiseHub.UnhandledException += onUnhandled;
        // Forces the hub to report now, without a host step. Subscribing after the failed request
        // is early enough, because the error waits there until it is flushed.
        PromiseHub.FlushUnhandled();
        PromiseHub.UnhandledException -= onUnhandled;
        Assert.IsType<IOException>(Assert.Single(unhandled));

        failing.Fail = false;
        W.Run(new AdFinishOperation(new AdFinishOperation.Request { adid = 3, data = 5 }));
        // The total rises by 5 and not by 30, so nothing of the failed 25 was carried along.
        Assert.Equal(coins + 5, DataJson.Deserialize<ServerUserData>(PlayerPrefs.GetString("user"))!.Items![COIN]);
    }

    [Fact]
    public void The_daily_refill_waits_for_the_reset_time_and_runs_at_the_next_start_after_it()
    {
        world = new DataWorld();
        W.Record.Adverts![3] = 0;
        // The restart reads the record from the store, so the spent advert count must be saved
        // first.
        W.Logic.Save();
        // The reset time is T0 + 86400, and being equal to it is not enough; one second later the
        // count returns to the 5 in the advert table. The next reset is a day after that start,
        // not a day after the old reset time.
        W.Now = T0 + 86400; // not yet past the reset time
        W.Restart();
        Assert.Equal(0, W.User.Ads[3]);
        W.Now = T0 + 86401;
        W.Restart();
        Assert.Equal(5, W.User.Ads[3]);
        Assert.Equal(T0 + 86401 + 86400, W.Record.AdvertResetTime);
    }

    [Fact]
    public void New_skins_get_a_map_entry_without_disturbing_running_cycles()
    {
        world = new DataWorld();
        W.Record.Items![BALL_2] = 1;
        W.Record.Items![THEME_2] = 1;
        // Replaces the whole map with one running cycle, so the entries for the other owned skins
        // and themes have to be added.
        W.Record.Map = new ServerUserMap { [BALL_2] = T0 + 123 };
        var response = new LogicResponse();
        // Works on the current game's record. Items 5 and 9 are owned from the start items, 6 and
        // 10 from the lines above; new entries begin at 0, and coins get none.
        LogicOperation<UserInfoOperation.Request>.CheckNewSkins(response);
        Assert.Equal(new[] { BALL_1, BALL_2, THEME_1, THEME_2 }, W.Record.Map.Keys.Order());
        Assert.Equal(T0 + 123, W.Record.Map[BALL_2]);
        Assert.Equal(0, W.Record.Map[THEME_2]);
        Assert.False(W.Record.Map.ContainsKey(COIN));
        // The response carries the record's own map object, not a copy.
        Assert.Same(W.Record.Map, response.User.Map);
    }

    /// <summary>
    /// Only SetString can fail, since the record is stored as text. It throws before the inner
    /// store is touched, so the last good text stays. Disposing it closes the inner store, which
    /// the world relies on at the end.
    /// </summary>
    private sealed class FailingStore(ISettingsStore inner) : ISettingsStore
    {
        public bool Fail;
        public bool HasKey(string key) => inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetString(string key, string value) { if (Fail) throw new IOException("disk full"); inner.SetString(key, value); }
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Dispose() => inner.Dispose();
    }
}
