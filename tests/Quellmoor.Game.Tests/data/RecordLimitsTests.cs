/*
 * Tests what happens to the player's record when storage or the numbers in it reach a limit: a
 * value of another type under "user", counts at the end of the int range or below zero, a disk
 * that refuses writes, and a record saved together with its action log entry. The tests work
 * through the static PlayerPrefs, whose store is a SQLite file in a temporary folder or is wrapped
 * in FullDiskStore. Where a folder is used, the world has to be disposed before the folder is
 * deleted.
 */
using Microsoft.Data.Sqlite;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using static Quellmoor.Game.Tests.Data.DataWorld;

namespace Quellmoor.Game.Tests.Data;

/// <summary>Records at the edges: values of the wrong kind under "user", counts at the end of their range, negative counts.</summary>
public class RecordLimitsTests : IDisposable
{
    /// <summary>
    /// The new GUID gives each test its own folder, so runs never share a database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-limits-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Created inside each test, because some tests must write the raw value before a world opens
    /// the store.
    /// </summary>
    private DataWorld? world;

    private DataWorld W => world!;

    public void Dispose()
    {
        // The world goes first, as an open database file can block the delete. The catch also
        // covers tests that never made the folder, since DirectoryNotFoundException is an
        // IOException.
        world?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Writes "user" as a foreign program would, with a value SQLite holds as the given type.</summary>
    private void StoreRawUser(string kind, object? value)
    {
        // Opened and closed once so that the database and its settings table exist before the raw
        // insert.
        using (SqliteSettingsStore.Open(folder)) { }
        // Without pooling the file is released as soon as the connection is disposed; a pooled
        // connection would hold it open and hinder the later delete.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, SqliteSettingsStore.FileName), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO settings (key, kind, value) VALUES ('user', $kind, $value)";
        cmd.Parameters.AddWithValue("$kind", kind);
        // A parameter cannot carry a C# null, so DBNull is used to store an SQL NULL.
        cmd.Parameters.AddWithValue("$value", value ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each row gives the kind, the raw value and the text expected under the recovery key. Numbers
    /// are kept as their decimal text, bytes as Base64 (7b 00 ff becomes "ewD/") and NULL as empty
    /// text.
    /// </summary>
    public static TheoryData<string, object?, string> NonTextValues => new()
    {
        { "int", 42L, "42" },
        { "string", 1234L, "1234" },
        { "string", new byte[] { 0x7b, 0x00, 0xff }, "ewD/" },
        { "string", null, "" },
        { "float", 2.5, "2.5" },
    };

    [Theory]
    [MemberData(nameof(NonTextValues))]
    public void A_record_that_is_not_a_text_value_is_kept_under_the_recovery_key(string kind, object? value, string kept)
    {
        StoreRawUser(kind, value);
        // The world is opened without a start, so the raw value is still in place when Start reads
        // it below.
        world = new DataWorld(SqliteSettingsStore.Open(folder), start: false);
        W.Start(StaticText);

        var key = W.Logic.RecoveredRecordKey;
        Assert.NotNull(key);
        Assert.Equal(kept, PlayerPrefs.GetString(key!));
        Assert.True(W.Logged("not a text value", LogType.Error));
        // The unusable value does not stop the start: a new record is made, as register 1 shows,
        // and the old value stays readable under the recovery key.
        Assert.Equal(1, W.InfoResponse!.register);
    }

    [Fact]
    public void An_empty_text_record_is_no_record_and_nothing_is_kept()
    {
        // Empty text is treated like a missing record, so there is nothing worth keeping and no
        // recovery key is set.
        StoreRawUser("string", "");
        world = new DataWorld(SqliteSettingsStore.Open(folder), start: false);
        W.Start(StaticText);
        Assert.Null(W.Logic.RecoveredRecordKey);
    }

    [Fact]
    public void Coins_and_scores_at_the_top_of_their_range_stay_there_instead_of_wrapping()
    {
        world = new DataWorld();
        W.SetCoins(int.MaxValue);
        // Only 10 below the top, so the 500 points would pass it by 490; the coins are already at
        // the top before 30 more are added. Plain int addition would wrap both to negative
        // numbers.
        W.Record.CurrentBestScore = int.MaxValue - 10;
        W.Logic.Save();

        W.StartLevel(1);
        var response = W.EndLevel(1, 1, score: 500, coins: 30);

        Assert.Equal(int.MaxValue, W.Record.Items![COIN]);
        Assert.Equal(int.MaxValue, W.User.Items.Money1);
        Assert.Equal(int.MaxValue, W.Record.CurrentBestScore);
        Assert.Equal(int.MaxValue, W.Record.BestScore);
        Assert.Equal(int.MaxValue, response.User.Items![COIN]);
        // Read back from the stored text, to show that the limited value was saved and not just
        // held in memory.
        Assert.Equal(int.MaxValue, DataJson.Deserialize<ServerUserData>(PlayerPrefs.GetString("user"))!.Items![COIN]);
    }

    [Fact]
    public void A_stored_negative_coin_count_or_best_score_reads_as_zero_with_a_warning()
    {
        world = new DataWorld();
        W.SetCoins(-5);
        W.Record.BestScore = -7;
        W.Record.CurrentBestScore = -1;
        // Save writes the negative numbers as they are; they are corrected when the restart reads
        // the record.
        W.Logic.Save();

        W.Restart();

        Assert.Equal(0, W.Record.Items![COIN]);
        Assert.Equal(0, W.User.Items.Money1);
        Assert.Equal((0, 0), (W.Record.BestScore, W.Record.CurrentBestScore));
        Assert.True(W.Logged("holds -5 of item", LogType.Warning));
        Assert.True(W.Logged("best score is -7", LogType.Warning));
    }
}

/// <summary>A store that refuses writes the way a full disk does, while reads go on.</summary>
public sealed class FullDiskStore(ISettingsStore inner) : ISettingsStore
{
    /// <summary>
    /// Tests switch this during a run, to fill the disk and to make room again.
    /// </summary>
    public bool Full;
    private void Check(string key)
    {
        // Called ahead of the inner store by each writing method, so a refused write changes
        // nothing.
        if (Full) throw new SettingsStoreException($"cannot write \"{key}\": database or disk is full", null, SettingsStoreFault.Full);
    }
    public bool HasKey(string key) => inner.HasKey(key);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public void SetString(string key, string value) { Check(key); inner.SetString(key, value); }
    public void SetInt(string key, int value) { Check(key); inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Check(key); inner.SetFloat(key, value); }
    public void DeleteKey(string key) { Check(key); inner.DeleteKey(key); }
    /// <summary>
    /// There is no single key to name here, so the message shows "*".
    /// </summary>
    public void DeleteAll() { Check("*"); inner.DeleteAll(); }
    public void Dispose() => inner.Dispose();
}

public class FullDiskTests : IDisposable
{
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Parsed from the store at each use, so it shows what was really saved, while w.Record shows
    /// what is in memory.
    /// </summary>
    private ServerUserData Stored => DataJson.Deserialize<ServerUserData>(PlayerPrefs.GetString("user"))!;

    [Fact]
    public void A_win_on_a_full_disk_is_kept_in_memory_told_once_and_stored_by_the_next_operation_that_can()
    {
        var disk = new FullDiskStore(PlayerPrefs.Store);
        // The wrapper replaces the store after the world has started, so the first record is
        // already on disk.
        PlayerPrefs.Store = disk;
        var coins = w.Record.Items![COIN];
        disk.Full = true;

        w.StartLevel(3);
        // Sent through Logic.Request because the test needs the promise itself, to check that it
        // resolves.
        var win = w.Logic.Request(new LevelEndOperation(new LevelEndOperation.Request { lvl = 3, rs = 1, score = 300, coins = 20 }));

        // the win is not lost: the promise resolves (so the result window opens), the view and the action log have it
        Assert.Equal(Quellmoor.Engine.Async.PromiseState.Resolved, win.CurState);
        Assert.Equal(coins + 20, w.Record.Items![COIN]);
        Assert.Equal(coins + 20, w.User.Items.Money1);
        Assert.IsType<LevelEndOperation>(w.Actions.Operations.Last());
        // The reason stays set until a save succeeds, and in the meantime the stored text still
        // has the old coins.
        Assert.Equal(SettingsStoreFault.Full, w.Logic.UnsavedBecause);
        Assert.Equal(coins, Stored.Items![COIN]);
        // told once, with the reason, though two operations failed to store
        var told = Assert.Single(w.Windows.Shown, s => s.StartsWith("info ") && s.Contains("save_failed"));
        Assert.True(w.Logged("could not be stored", LogType.Error));

        // room again: the next operation stores everything the player had
        disk.Full = false;
        // Any operation that can save writes the whole record, so this one stores its own 5 coins
        // plus the earlier 20, and the score of level 3 too.
        w.Run(new AdFinishOperation(new AdFinishOperation.Request { adid = 3, data = 5 }));
        Assert.Null(w.Logic.UnsavedBecause);
        Assert.Equal(coins + 25, Stored.Items![COIN]);
        Assert.Equal(300, Stored.Levels![3]);
        Assert.Single(w.Windows.Shown, s => s == told);
    }

    [Fact]
    public void The_quit_stores_a_record_that_could_not_be_stored_before()
    {
        var disk = new FullDiskStore(PlayerPrefs.Store);
        PlayerPrefs.Store = disk;
        disk.Full = true;
        w.EndLevel(2, 1, score: 90, coins: 7);
        // A failed attempt returns false and the record stays marked as unsaved, so the quit can
        // try again.
        Assert.False(w.Logic.SaveIfUnsaved(), "the disk is still full");

        disk.Full = false;
        Assert.True(w.Logic.SaveIfUnsaved());
        Assert.Equal(90, Stored.Levels![2]);
        Assert.Null(w.Logic.UnsavedBecause);
    }
}

public class RecordAndActionLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-batch-" + Guid.NewGuid().ToString("N"));
    private readonly DataWorld w;

    public RecordAndActionLogTests() => w = new DataWorld(SqliteSettingsStore.Open(folder));

    public void Dispose()
    {
        w.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>What another process would read under a key at this moment.</summary>
    private string? Elsewhere(string key)
    {
        // A separate connection sees only committed data, so it cannot see a change the store
        // still has open.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, SqliteSettingsStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>An action log that stores its entry as the real one does, and looks at the disk while it does.</summary>
    private sealed class PeekingLog(RecordAndActionLogTests t) : IActionLog
    {
        /// <summary>
        /// Stays null until LogAction has run.
        /// </summary>
        public string? recordSeenMeanwhile;
        public void LogAction(Quellmoor.Network.IOperation operation)
        {
            // Written through PlayerPrefs while the operation is being saved, so the entry belongs
            // to the same change as the record.
            PlayerPrefs.SetString("logs", "[" + DataJson.Serialize(operation.RequestObject) + "]");
            recordSeenMeanwhile = t.Elsewhere("user");
        }
    }

    [Fact]
    public void The_record_and_its_action_log_entry_reach_the_disk_as_one_change()
    {
        var log = new PeekingLog(this);
        // The log must be in place before EndLevel, as it is called from inside that operation.
        using var _ = w.Game.Services.Server.Use(log);
        var before = Elsewhere("user");

        w.EndLevel(5, 1, score: 210, coins: 9);

        // while the entry was being written the disk still held the old record: neither is there without the other
        Assert.Equal(before, log.recordSeenMeanwhile);
        // Once the operation is over, another connection finds both the new record and its log
        // entry.
        Assert.Equal(210, DataJson.Deserialize<ServerUserData>(Elsewhere("user")!)!.Levels![5]);
        Assert.Contains("\"lvl\":5", Elsewhere("logs"));
    }
}
