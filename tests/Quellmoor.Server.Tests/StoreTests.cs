/*
 * Runs the same expectations against an IGameStore on SQLite and on PostgreSQL, covering players,
 * log entries, data files and crash logs, and adds two tests of SQLite's own log files. The shared
 * tests get a store from OpenAsync together with a Cleanup that must be disposed after use.
 * NewPlayer and Entry build the records, and the byte arrays given as key hashes are arbitrary,
 * since the store only has to return them unchanged.
 */
using System.Text.Json;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Tests;

/// <summary>The store's promises, held the same by SQLite and PostgreSQL.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// The backend name decides only whether a schema is created: without one the connection string
    /// is null and the options select SQLite. A folder is made in both cases because the options
    /// take one.
    /// </summary>
    private static async Task<(IGameStore Store, IAsyncDisposable Cleanup)> OpenAsync(string backend)
    {
        var folder = new TempFolder();
        var schema = backend == "postgres" ? await PostgresSchema.CreateAsync() : null;
        var store = await StoreFactory.OpenAsync(TestServer.NewOptions(folder.Path, schema?.ConnectionString));
        return (store, new Cleanup(store, folder, schema));
    }

    private sealed class Cleanup(IGameStore store, TempFolder folder, PostgresSchema? schema) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The store goes first, so that its connections and files are closed before the schema
            // and the folder under them are removed.
            await store.DisposeAsync();
            if (schema is not null) await schema.DisposeAsync();
            folder.Dispose();
        }
    }

    /// <summary>
    /// The muid must be new to the store, because adding an installation twice throws.
    /// </summary>
    private static async Task<PlayerRecord> NewPlayer(IGameStore store, string muid)
    {
        await store.AddInstallationAsync(new InstallationRecord(muid, [1, 2, 3], "and", "1.0.0", null, 1));
        return await store.IssuePlayerKeyAsync(muid, [9, 9], 2);
    }

    /// <summary>
    /// Entries count as the same when seq, tm and action all match, so changing any one of them
    /// makes a new entry. The JSON escapes the accents, quotes and backslash, which shows up any
    /// store that alters the text on its way in or out.
    /// </summary>
    private static LogEntryRecord Entry(long seq, long tm = 100, string action = "info") =>
        new(seq, tm, action, JsonSerializer.Serialize(new { p = new { seq, tm, action }, r = new { text = "ünï \"quoted\" \\ " + seq } }));

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task An_installation_has_one_player_whose_key_each_issue_replaces(string backend)
    {
        var (store, cleanup) = await OpenAsync(backend);
        await using var _ = cleanup;
        await store.AddInstallationAsync(new InstallationRecord("m1", [1, 2, 3], "and", "1.0.0", "t", 10));
        Assert.Equal(new byte[] { 1, 2, 3 }, (await store.FindInstallationAsync("m1"))!.KeyHash);
        Assert.Null(await store.FindInstallationAsync("m2"));
        // The refused duplicate must leave no trace: the totals at the end still count two
        // installations, m1 and m3.
        await Assert.ThrowsAnyAsync<Exception>(() => store.AddInstallationAsync(new InstallationRecord("m1", [4], null, null, null, 11)));

        var first = await store.IssuePlayerKeyAsync("m1", [7], 20);
        // A second issue keeps the uid and overwrites the hash, so from here on only [8] is found
        // for this player.
        var second = await store.IssuePlayerKeyAsync("m1", [8], 21);
        Assert.Equal(first.Uid, second.Uid);
        Assert.Equal(new byte[] { 8 }, (await store.FindPlayerAsync(first.Uid))!.KeyHash);
        var other = await NewPlayer(store, "m3");
        Assert.NotEqual(first.Uid, other.Uid);

        Assert.True(await store.SetTesterAsync(first.Uid, true));
        Assert.True((await store.FindPlayerAsync(first.Uid))!.Tester);
        Assert.False((await store.FindPlayerAsync(other.Uid))!.Tester);
        // No player has this uid, and the store reports that with false rather than by throwing or
        // creating one.
        Assert.False(await store.SetTesterAsync(other.Uid + 1000, true));
        Assert.Equal(new StoreTotals(2, 2, 0, 0, 0), await store.CountAllAsync());
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Log_entries_are_stored_once_per_player_even_when_the_same_batch_races_itself(string backend)
    {
        var (store, cleanup) = await OpenAsync(backend);
        await using var _ = cleanup;
        var a = await NewPlayer(store, "a");
        var b = await NewPlayer(store, "b");
        var batch = Enumerable.Range(1, 40).Select(i => Entry(i)).ToArray();

        // Eight tasks send the same 40 entries at once. Each call returns how many entries it
        // added itself, so however the race falls the eight results must sum to 40.
        var added = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.AddLogEntriesAsync(a.Uid, batch, 5))));
        Assert.Equal(40, added.Sum());
        // Entry 40 and the plain entry 1 are already stored; entry 41 and entry 1 with tm 101 are
        // new, hence 2. The next call differs only in action and adds 1, bringing the player to 40
        // + 2 + 1 = 43.
        Assert.Equal(2, await store.AddLogEntriesAsync(a.Uid, [Entry(40), Entry(41), Entry(1, tm: 101), Entry(1)], 6));
        Assert.Equal(1, await store.AddLogEntriesAsync(a.Uid, [Entry(1, action: "level_end")], 7));
        // Player b can store entries that a already has, since duplicates are judged per player.
        // Entry 2 appears twice within the one batch and is stored once, so four entries give 3.
        Assert.Equal(3, await store.AddLogEntriesAsync(b.Uid, [Entry(1), Entry(2), Entry(2), Entry(3)], 8));

        Assert.Equal([new LogCount(a.Uid, 43), new LogCount(b.Uid, 3)], await store.CountLogEntriesAsync());
        Assert.Equal([new LogCount(b.Uid, 3)], await store.CountLogEntriesAsync(b.Uid));
        var stored = await store.GetLogEntriesAsync(b.Uid);
        Assert.Equal([Entry(1).Entry, Entry(2).Entry, Entry(3).Entry], stored);
        Assert.Equal(46, (await store.CountAllAsync()).LogEntries);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Data_files_keep_every_version_and_answer_the_newest_per_group(string backend)
    {
        var (store, cleanup) = await OpenAsync(backend);
        await using var _ = cleanup;
        Assert.True(await store.PublishDataFileAsync(new DataFileRecord(1, "data.json", 3, "{\"v\":3}", 1)));
        Assert.True(await store.PublishDataFileAsync(new DataFileRecord(1, "data.json", 5, "{\"v\":5}", 2)));
        Assert.True(await store.PublishDataFileAsync(new DataFileRecord(1, "lang_ru.json", 1, "{}", 3)));
        Assert.True(await store.PublishDataFileAsync(new DataFileRecord(2, "data.json", 9, "{\"v\":9}", 4)));
        // Publishing an existing group, name and version again returns false and keeps the old
        // content, which the check of version 5 below confirms.
        Assert.False(await store.PublishDataFileAsync(new DataFileRecord(1, "data.json", 5, "{\"v\":\"other\"}", 5)));

        var newest = await store.GetNewestDataFilesAsync(1);
        // Newest is judged per file name within the group: data.json answers 5 rather than 3, and
        // version 9 of group 2 does not leak in.
        Assert.Equal([("data.json", 5L, "{\"v\":5}"), ("lang_ru.json", 1L, "{}")], newest.Select(f => (f.Name, f.Version, f.Content)));
        Assert.Equal(9, Assert.Single(await store.GetNewestDataFilesAsync(2)).Version);
        Assert.Empty(await store.GetNewestDataFilesAsync(3));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Crash_logs_are_listed_newest_first_and_keep_their_text(string backend)
    {
        var (store, cleanup) = await OpenAsync(backend);
        await using var _ = cleanup;
        // 22 characters repeated 100,000 times make 2,200,000. The snowman takes three bytes in
        // UTF-8, so a Length counted in bytes would not match, and the line ends must survive as
        // they are.
        var big = string.Concat(Enumerable.Repeat("Exception at Frame ☃\r\n", 100_000));
        // The id passed in is 0; the store assigns the real one and returns it.
        var first = await store.AddCrashLogAsync(new CrashLogRecord(0, "7", "and", "1.0.0", "auto", big, 100));
        var second = await store.AddCrashLogAsync(new CrashLogRecord(0, "", null, null, null, "short", 200));

        var list = await store.ListCrashLogsAsync(10);
        Assert.Equal([second, first], list.Select(l => l.Id));
        Assert.Equal(big.Length, list[1].Length);
        Assert.Equal(big, (await store.GetCrashLogAsync(first))!.Text);
        Assert.Equal(("", (string?)null), ((await store.GetCrashLogAsync(second))!.Uid, (await store.GetCrashLogAsync(second))!.Name));
        Assert.Null(await store.GetCrashLogAsync(second + 100));
        Assert.Single(await store.ListCrashLogsAsync(1));
    }

    [Fact]
    public async Task A_sqlite_store_keeps_the_number_of_log_files_it_was_created_with()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "s.db");
        long uid;
        await using (var store = new SqliteGameStore(path, logShards: 3))
        {
            await store.InitializeAsync();
            uid = (await NewPlayer(store, "x")).Uid;
            await store.AddLogEntriesAsync(uid, [Entry(1), Entry(2)], 1);
        }
        // Opened with 5 after being created with 3, the store must still find the player's entries
        // where they were written. If the new number took effect, the same batch could land in
        // another file and be stored again.
        await using (var reopened = new SqliteGameStore(path, logShards: 5))
        {
            await reopened.InitializeAsync();
            Assert.Equal(0, await reopened.AddLogEntriesAsync(uid, [Entry(1), Entry(2)], 2));
            Assert.Equal(2, (await reopened.CountAllAsync()).LogEntries);
        }
        Assert.Equal(3, Directory.GetFiles(folder.Path, "s.log*.db").Length);
    }

    [Fact]
    public async Task A_sqlite_log_file_under_unbroken_writes_reuses_its_write_ahead_log_instead_of_growing_it()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "s.db");
        await using var store = new SqliteGameStore(path, logShards: 1);
        await store.InitializeAsync();
        var uid = (await NewPlayer(store, "x")).Uid;
        var entry = new string('e', 4000);
        // Eight writers that never pause, about 96 MB of entries in all: a write lands during every checkpoint pass. A
        // log that never started again from its beginning would hold all of them.
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            // Interlocked.Add returns the total after adding, so each writer owns the ten numbers
            // below it: 10 gives 0 to 9, and 24,000 gives 23,990 to 23,999. No number is handed
            // out twice, so all 24,000 entries are new.
            for (int seq; (seq = Interlocked.Add(ref next, 10)) <= 24_000;)
                await store.AddLogEntriesAsync(uid, Enumerable.Range(seq - 10, 10).Select(s => new LogEntryRecord(s, 1, "a", entry)).ToArray(), 1);
        })));

        Assert.Equal(24_000, (await store.CountAllAsync()).LogEntries);
        // Measured while the store is still open, because SQLite normally deletes this file when
        // the last connection closes. The lower bound of 1 proves that a write-ahead log is in use
        // at all.
        var wal = new FileInfo(Path.ChangeExtension(path, ".log0.db") + "-wal");
        Assert.InRange(wal.Length, 1, 64L * 1024 * 1024);
    }
}
