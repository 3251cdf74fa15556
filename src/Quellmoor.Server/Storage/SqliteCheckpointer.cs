using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quellmoor.Server.Storage;

/// <summary>
/// Copies the committed pages of a SQLite file's write-ahead log back into the file, on a thread and connection of
/// its own, a few times a second while writes come in. A checkpoint flushes the disk twice; done by the writer itself
/// (SQLite's default, after every thousand pages) every write waiting behind it waits for those flushes too.
/// The writer still checkpoints when its log reaches <see cref="WRITER_PAGES"/> pages: by then only what came in since
/// the last pass here is left to copy and flush, and only a checkpoint between two of the writer's own commits lets the
/// log start again from its beginning instead of growing.
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    public const int WRITER_PAGES = 4096;
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(40);

    private readonly string connectionString;
    private readonly AutoResetEvent stop = new(false);
    private readonly Thread thread;
    private int commits;

    public SqliteCheckpointer(string connectionString)
    {
        // Its own connection, closed with it, so that the writer's is the last one closed and cleans the log up.
        this.connectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite checkpoints" };
        thread.Start();
    }

    /// <summary>The writer committed: the next pass has pages to copy.</summary>
    public void Committed() => Volatile.Write(ref commits, 1);

    private void Run()
    {
        using var connection = new SqliteConnection(connectionString);
        try { connection.Open(); }
        catch (SqliteException) { return; } // the writer's own checkpoints remain
        while (!stop.WaitOne(Every))
        {
            if (Interlocked.Exchange(ref commits, 0) == 0) continue;
            // Passive: copies what no reader still needs and waits for no one. A failure (a full or read-only disk)
            // leaves the log as it was; the next pass tries again.
            raw.sqlite3_wal_checkpoint_v2(connection.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
        }
    }

    public void Dispose()
    {
        stop.Set();
        thread.Join();
        stop.Dispose();
    }
}
