/*
 * Damages a settings store on disk in several ways, or holds it locked from a second SQLite
 * connection, and checks what opening it then does; the batch tests below check when grouped
 * writes become visible. Each test writes through SqliteSettingsStore into a TempFolder of its
 * own, since xUnit builds a new instance for each case and disposes it afterwards. Damage must run
 * before the store is opened, because the move aside and the salvage happen inside Open. Results
 * are judged from outside the store as well: by listing the folder, or through separate unpooled
 * connections.
 */
using Microsoft.Data.Sqlite;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Engine.Tests.Storage;

/// <summary>
/// A settings file that is no longer sound: it is moved aside, what can be read is carried over, the record first,
/// and the game starts; a file another program holds is a different fault and is left alone.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private string File_ => folder.Combine(SqliteSettingsStore.FileName);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Compared character for character after the salvage, so the text has to come back unchanged,
    /// spaces included.
    /// </summary>
    private const string Record = "{\"lvl\": 7, \"items\": {\"1\": 4500}}";

    /// <summary>A store with the record and enough other keys to fill many pages, closed so that all is in the file.</summary>
    private void FilledStore()
    {
        using var store = SqliteSettingsStore.Open(folder.Path);
        store.SetString("user", Record);
        store.SetInt("gdpr", 1);
        // 400 values of 300 characters make about 120,000 bytes, near thirty 4096-byte pages, so
        // wrecking the last three still leaves "z" keys to salvage.
        for (var i = 0; i < 400; i++) store.SetString($"z{i:000}", new string((char)('a' + i % 26), 300));
    }

    /// <summary>
    /// Lists entries rather than files, because a folder in the store's place is moved aside as a
    /// folder. The -wal and -shm companions are dropped so that one damaged store counts once.
    /// </summary>
    private string[] MovedAside() =>
        Directory.EnumerateFileSystemEntries(folder.Path, SqliteSettingsStore.FileName + ".damaged-*").Where(p => !p.EndsWith("-wal") && !p.EndsWith("-shm")).ToArray();

    public static TheoryData<string> Damages => new() { "garbage pages", "cut short", "a foreign file", "a folder in its place" };

    /// <summary>
    /// The first two cases spoil a store that was sound and closed; the other two put something at
    /// the path that never was a store.
    /// </summary>
    private void Damage(string how)
    {
        switch (how)
        {
            case "garbage pages":
            {
                FilledStore();
                var bytes = File.ReadAllBytes(File_);
                // A fixed seed gives the same garbage on each run, so a failure can be repeated.
                var rng = new Random(7);
                // the last pages hold the "z…" keys; the record sorts before them, in an early page
                var garbage = new byte[4096 * 3];
                rng.NextBytes(garbage);
                Array.Copy(garbage, 0, bytes, bytes.Length - garbage.Length, garbage.Length);
                File.WriteAllBytes(File_, bytes);
                break;
            }
            case "cut short":
            {
                FilledStore();
                var bytes = File.ReadAllBytes(File_);
                // With 4096-byte pages half the file is a multiple of 2048, so the extra 1000
                // bytes make the cut fall inside a page, not between two.
                File.WriteAllBytes(File_, bytes[..(bytes.Length / 2 + 1000)]);
                break;
            }
            case "a foreign file":
                File.WriteAllText(File_, string.Concat(Enumerable.Repeat("this is not a settings store. ", 400)));
                break;
            case "a folder in its place":
                Directory.CreateDirectory(File_);
                // A marker to look for later: it shows that the folder was moved with its
                // contents, not deleted.
                File.WriteAllText(Path.Combine(File_, "inside.txt"), "kept");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_moved_aside_and_a_sound_one_starts_from_what_could_be_read(string how)
    {
        Damage(how);

        using (var store = SqliteSettingsStore.Open(folder.Path, salvageFirst: ["user"]))
        {
            var salvage = Assert.IsType<SettingsSalvage>(store.Salvage);
            // Checks two things at once: exactly one entry was moved aside, and its path is the
            // one the salvage reports.
            Assert.Equal(Assert.Single(MovedAside()), salvage.MovedTo);
            Assert.Contains("damaged", salvage.ToString());
            // Only here is it known which keys lie outside the damage. The other cases promise no
            // particular key, so they are held only to the move and a working new store.
            if (how == "garbage pages")
            {
                Assert.True(salvage.Has("user"), "the record was not carried over");
                Assert.Equal(Record, store.GetString("user"));
                Assert.Equal(1, store.GetInt("gdpr"));
                Assert.Contains(salvage.Keys, k => k.StartsWith('z'));
            }
            // the new store takes writes
            store.SetString("after", "yes");
        }

        // The second open must find nothing to salvage, which shows that the replacement file is
        // sound and that the write above reached it.
        using var again = SqliteSettingsStore.Open(folder.Path);
        Assert.Null(again.Salvage);
        Assert.Equal("yes", again.GetString("after"));
        if (how == "a folder in its place") Assert.Equal("kept", File.ReadAllText(Path.Combine(MovedAside()[0], "inside.txt")));
    }

    [Fact]
    public void A_store_another_program_holds_is_reported_as_locked_and_left_as_it_is()
    {
        FilledStore();
        // Without pooling, Close really lets go of the file instead of keeping the handle for
        // reuse.
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File_, Pooling = false }.ToString());
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // The transaction stays open after this command, so the write lock is held while the
            // store below tries to open. The inserted row is never committed.
            cmd.CommandText = "PRAGMA journal_mode = WAL; BEGIN EXCLUSIVE; INSERT INTO settings (key, kind, value) VALUES ('held', 'string', 'x');";
            cmd.ExecuteNonQuery();
        }

        // The short timeout limits the wait for a lock that this same test holds and will not
        // release meanwhile.
        var ex = Assert.Throws<SettingsStoreException>(() => SqliteSettingsStore.Open(folder.Path, busyTimeoutMs: 200));
        Assert.Equal(SettingsStoreFault.Locked, ex.Fault);
        Assert.Contains("locked", ex.Message);
        Assert.Empty(MovedAside());

        // Rolling back drops the 'held' row and frees the lock, so the next open must succeed with
        // the record intact and no salvage.
        using (var cmd = holder.CreateCommand()) { cmd.CommandText = "ROLLBACK"; cmd.ExecuteNonQuery(); }
        holder.Close();
        using var store = SqliteSettingsStore.Open(folder.Path);
        Assert.Null(store.Salvage);
        Assert.Equal(Record, store.GetString("user"));
    }
}

/// <summary>Writes grouped into one change: another reader sees none of them until the batch ends, then all.</summary>
public sealed class SettingsBatchTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Reads over a connection of its own, which sees committed data only. A missing row gives
    /// null, so "not yet committed" and "never written" look the same to the caller.
    /// </summary>
    private string? ReadElsewhere(string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.Combine(SqliteSettingsStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public void A_batch_is_seen_whole_or_not_at_all_and_nested_batches_commit_with_the_outermost()
    {
        using var store = SqliteSettingsStore.Open(folder.Path);
        store.SetString("a", "old");
        using (store.BeginBatch())
        {
            store.SetString("a", "new");
            // Ending the inner batch must not commit: the store itself already reads "b" as new,
            // while the other connection still finds no such row.
            using (store.BeginBatch()) store.SetString("b", "new");
            Assert.Equal("new", store.GetString("b"));
            Assert.Equal("old", ReadElsewhere("a"));
            Assert.Null(ReadElsewhere("b"));
        }
        Assert.Equal(("new", "new"), (ReadElsewhere("a"), ReadElsewhere("b")));
        store.SetString("c", "alone"); // back to one durable write a call
        Assert.Equal("alone", ReadElsewhere("c"));
    }
}
