using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quellmoor.Server.Storage;

/// <summary>
/// Copies the committed pages of a SQLite file's write-ahead log back into the file, on a thread and connection of
/// its own, a few times a second while writes come in. A checkpoint flushes the disk twice; done by the writer itself
/// (SQLite's default, after every thousand pages) every write waiting behind it waits for those flushes too.
/// The log starts again from its beginning only when a checkpoint has copied all of it before the next write; while
/// writes keep coming, one lands during every pass here. So once the log holds <see cref="CATCH_UP_PAGES"/> pages,
/// the writer is asked to finish the job between two of its commits: only what came in since the last pass is left
/// to copy and flush by then. SQLite's own checkpoint in the writer stays as the last resort, at
/// <see cref="WRITER_PAGES"/> pages, should this thread not keep up.
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    // Each catch-up holds the writer through two flushes of the disk (some 6 ms on a loaded machine), and every write
    // of that file waits behind it: at 2,048 pages (8 MB) that came a few times a second under full load.
    public const int CATCH_UP_PAGES = 8192;
    // Writes faster than a pass every 40 ms can follow (a burst of large entries) would otherwise grow the log well past
    // the catch-up point before the next pass sees it; the writer's own checkpoint bounds it half as far again.
    public const int WRITER_PAGES = 12288;
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(40);

    private readonly string connectionString;
    private readonly AutoResetEvent stop = new(false);
    private readonly Thread thread;
    private int commits;

    private readonly Action catchUp;

    /// <param name="catchUp">asks the writer for a checkpoint between two of its commits</param>
    public SqliteCheckpointer(string connectionString, Action catchUp)
    {
        this.catchUp = catchUp;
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
        try
        {
            connection.Open();
            // A connection checkpoints only once it has read the file and so found its log.
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT count(*) FROM sqlite_master";
            read.ExecuteScalar();
        }
        catch (SqliteException) { return; } // the writer's own checkpoints remain
        while (!stop.WaitOne(Every))
        {
            if (Interlocked.Exchange(ref commits, 0) == 0) continue;
            // Passive: copies what no reader still needs and waits for no one. A failure (a full or read-only disk)
            // leaves the log as it was; the next pass tries again.
            var rc = raw.sqlite3_wal_checkpoint_v2(connection.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out var logPages, out _);
            if (rc == raw.SQLITE_OK && logPages >= CATCH_UP_PAGES) catchUp();
        }
    }

    public void Dispose()
    {
        stop.Set();
        thread.Join();
        stop.Dispose();
    }
}
