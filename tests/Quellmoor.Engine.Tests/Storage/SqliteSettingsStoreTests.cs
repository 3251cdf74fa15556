/*
 * Runs the settings store against a real database file: round trips, kinds, deletion, file layout,
 * failure at open, threads and use after closing. Set and Get turn each kind into text and back,
 * so that one theory can cover strings, ints and floats; the process tests use Get as well. Where
 * a test is about lasting storage, the first store is disposed before a second one opens the same
 * folder. The layout test looks at the file through a plain SQLite connection instead of trusting
 * the store's own answers.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Engine.Tests.Storage;

/// <summary>The settings store on a real SQLite file, in this process.</summary>
public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Writes a value given as text in the kind's own form; reads it back the same way.</summary>
    internal static void Set(ISettingsStore s, string kind, string key, string text)
    {
        switch (kind)
        {
            case "string": s.SetString(key, text); break;
            case "int": s.SetInt(key, int.Parse(text, CultureInfo.InvariantCulture)); break;
            // The invariant culture keeps "0.3" from being read differently on a machine that
            // writes decimals with a comma.
            case "float": s.SetFloat(key, float.Parse(text, CultureInfo.InvariantCulture)); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// The defaults are values that no test stores, so a lost key shows up as a mismatch. "R"
    /// prints the shortest text that parses back to the same float, which lets results be compared
    /// as text.
    /// </summary>
    internal static string Get(ISettingsStore s, string kind, string key) => kind switch
    {
        "string" => s.GetString(key, "<default>"),
        "int" => s.GetInt(key, 12345).ToString(CultureInfo.InvariantCulture),
        "float" => s.GetFloat(key, 12345f).ToString("R", CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Limits of each kind, written exactly as Get prints them: a float given as "0.30" would fail
    /// although its value survived. Comparing text also tells "-0" from "0".
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "string", "" },
        { "string", "Зоя ✓ 'quoted' \"double\" \n line" },
        { "string", new string('x', 100_000) },
        { "int", "0" },
        { "int", "-2147483648" },
        { "int", "2147483647" },
        { "float", "0.3" },
        { "float", "-0" },
        { "float", "1E-45" },
        { "float", "3.4028235E+38" },
        { "float", "Infinity" },
        { "float", "NaN" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_survive_closing_and_reopening(string kind, string text)
    {
        // The store is closed before the next line opens it again, so the value has to come from
        // the file, not from memory.
        using (var store = SqliteSettingsStore.Open(folder.Path)) Set(store, kind, "k", text);
        using var reopened = SqliteSettingsStore.Open(folder.Path);
        Assert.True(reopened.HasKey("k"));
        Assert.Equal(text, Get(reopened, kind, "k"));
    }

    public static TheoryData<string, string> KindPairs
    {
        get
        {
            var data = new TheoryData<string, string>();
            // Three kinds by three, less the three equal pairs, leave six combinations.
            foreach (var stored in new[] { "string", "int", "float" })
                foreach (var read in new[] { "string", "int", "float" })
                    if (stored != read) data.Add(stored, read);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void Reading_a_key_as_another_kind_gives_the_default(string stored, string read)
    {
        using var store = SqliteSettingsStore.Open(folder.Path);
        Set(store, stored, "k", "5");
        // The expected value is what an empty store returns for a missing key. No conversion takes
        // place: "5" stored as a string and read as an int gives 12345, not 5.
        Assert.Equal(Get(new MemorySettingsStore(), read, "missing"), Get(store, read, "k"));
        // The mismatched read must not remove the key.
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void Overwrite_delete_and_delete_all()
    {
        using var store = SqliteSettingsStore.Open(folder.Path);
        store.SetInt("a", 1);
        // A key holds one value of one kind. Writing text replaces the int, so GetInt below falls
        // back to 0 instead of returning the old 1.
        store.SetString("a", "now text");
        store.SetFloat("b", 2.5f);
        store.SetInt("c", 3);
        Assert.Equal(0, store.GetInt("a"));
        Assert.Equal("now text", store.GetString("a"));

        store.DeleteKey("a");
        // Deleting a key that does not exist must pass without an exception.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("a"));
        Assert.Equal("fallback", store.GetString("a", "fallback"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        store.SetInt("c", 4); // still usable after clearing
        Assert.Equal(4, store.GetInt("c"));
    }

    [Fact]
    public void File_is_settings_db_in_the_data_folder_with_a_write_ahead_log_and_one_table()
    {
        var data = folder.Combine("nested", "data");
        using var store = SqliteSettingsStore.Open(data); // creates missing folders
        store.SetInt("x", 1);

        Assert.Equal(Path.Combine(data, "settings.db"), store.FilePath);
        // A second connection, opened while the store is still in use, sees what the file itself
        // records.
        using var peek = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.FilePath, Pooling = false }.ToString());
        peek.Open();
        using var cmd = peek.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT group_concat(name, ',') FROM pragma_table_info('settings')";
        Assert.Equal("key,kind,value", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table'";
        // SQLite integers come back as long, so the expected value must be 1L; a boxed int would
        // not be equal.
        Assert.Equal(1L, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_at_open_with_a_clear_message()
    {
        // a damaged file in a sound folder is another matter: it is moved aside (see the damaged-store tests)
        File.WriteAllText(folder.Combine("plain-file"), "x");
        // The parent in this path is a file, so the folder cannot be created, and the message must
        // name the full path that was asked for.
        var target = folder.Combine("plain-file", "data");

        var ex = Assert.Throws<SettingsStoreException>(() => SqliteSettingsStore.Open(target));
        Assert.Contains(target, ex.Message);
        Assert.Equal(SettingsStoreFault.NotWritable, ex.Fault);
    }

    [Fact]
    public void Many_threads_can_share_one_store()
    {
        using var store = SqliteSettingsStore.Open(folder.Path);
        const int threads = 8, writes = 40;
        var failures = 0;
        // Each t writes only its own two keys, in rising order, so the final values are known
        // however the threads interleave: 39 and, for t = 3, "3:39".
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            try
            {
                for (var i = 0; i < writes; i++)
                {
                    store.SetInt($"t{t}", i);
                    store.SetString($"s{t}", $"{t}:{i}");
                    // Reads a neighbour's key while it may be changing; t = 7 wraps round to 0.
                    // The result depends on timing, so it is dropped, and only an exception would
                    // count.
                    _ = store.GetInt($"t{(t + 1) % threads}");
                    _ = store.HasKey($"s{(t + 2) % threads}");
                }
            }
            catch (Exception) { Interlocked.Increment(ref failures); throw; }
        });
        Assert.Equal(0, failures);
        for (var t = 0; t < threads; t++)
        {
            Assert.Equal(writes - 1, store.GetInt($"t{t}"));
            Assert.Equal($"{t}:{writes - 1}", store.GetString($"s{t}"));
        }
    }

    [Fact]
    public void Closed_store_refuses_use()
    {
        var store = SqliteSettingsStore.Open(folder.Path);
        store.Dispose();
        // Disposing twice must do no harm; after that both writing and reading have to throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("x", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("x"));
    }
}
