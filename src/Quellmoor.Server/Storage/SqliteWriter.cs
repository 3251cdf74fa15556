using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quellmoor.Server.Storage;

/// <summary>
/// The one writing connection of a SQLite store, on a thread of its own. The writes waiting when it turns to the queue
/// run in one transaction with one commit; each caller's task completes after that commit.
/// When a shared transaction fails, each of its writes is run again alone, so one write that cannot be stored (a
/// full disk, a broken constraint) fails only its own caller. A failed transaction rolls back and leaves the file
/// as it was. In WAL mode with synchronous=NORMAL a commit survives a crash of the server process, and after a power
/// loss the file is intact but the last commits before it may be gone; with synchronous=FULL every commit is on the
/// disk before it is answered, at the cost of one flush of the disk per commit.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MAX_GROUP = 512;

    // Writers of jobs never wait on each other: they add to a lock-free queue and wake the writer only when it sleeps,
    // with a kernel event that sleeps at once instead of spinning first.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Job> queue = new();
    private readonly AutoResetEvent wake = new(false);
    private int sleeping;
    private volatile bool stopping;
    private int disposed;
    private readonly SqliteConnection connection;
    private readonly Thread thread;
    private readonly SqliteCheckpointer checkpointer;

    public SqliteWriter(string connectionString, long? maxMegabytes, bool flushEveryCommit)
    {
        connection = new SqliteConnection(connectionString);
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={(flushEveryCommit ? "FULL" : "NORMAL")}; PRAGMA foreign_keys=ON; PRAGMA cache_size=-32768; PRAGMA wal_autocheckpoint={SqliteCheckpointer.WRITER_PAGES};";
            pragma.ExecuteNonQuery();
            if (maxMegabytes is { } mb)
            {
                pragma.CommandText = "PRAGMA page_size";
                var pageSize = Convert.ToInt64(pragma.ExecuteScalar());
                pragma.CommandText = $"PRAGMA max_page_count={Math.Max(1, mb * 1024 * 1024 / pageSize)}";
                pragma.ExecuteNonQuery();
            }
        }
        checkpointer = new SqliteCheckpointer(connectionString);
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        thread.Start();
    }

    /// <summary>Commands kept prepared on the writing connection, by text; used only from the writer's thread.</summary>
    public Dictionary<string, DbCommand> Prepared { get; } = new();

    private readonly Dictionary<string, sqlite3_stmt> statements = new();

    /// <summary>
    /// A statement prepared once on the writing connection and kept, reset and with its values cleared, for the next
    /// job; only for <see cref="WriteRawAsync"/> jobs, which run on the writer's thread.
    /// </summary>
    public sqlite3_stmt Statement(string sql)
    {
        if (!statements.TryGetValue(sql, out var stmt))
        {
            var rc = raw.sqlite3_prepare_v3(connection.Handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out stmt);
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
            statements[sql] = stmt;
        }
        return stmt;
    }

    public SqliteConnection Connection => connection;

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        if (stopping) throw new ObjectDisposedException(nameof(SqliteWriter));
        var job = new CommandJob<T>(work, ct);
        queue.Enqueue(job);
        if (Interlocked.Exchange(ref sleeping, 0) == 1) wake.Set();
        return job.Task;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer's thread inside the group's transaction, straight on SQLite's own
    /// interface (<see cref="Statement"/>, <see cref="Connection"/>'s handle): for the writes that come by the
    /// thousand, which the general command layer would slow down with its per-call binding by name and readers.
    /// </summary>
    public Task<T> WriteRawAsync<T>(Func<SqliteWriter, T> work, CancellationToken ct)
    {
        if (stopping) throw new ObjectDisposedException(nameof(SqliteWriter));
        var job = new RawJob<T>(work, ct);
        queue.Enqueue(job);
        if (Interlocked.Exchange(ref sleeping, 0) == 1) wake.Set();
        return job.Task;
    }

    private void Run()
    {
        var group = new List<Job>(MAX_GROUP);
        while (true)
        {
            group.Clear();
            while (group.Count < MAX_GROUP && queue.TryDequeue(out var job))
                if (!job.Cancelled) group.Add(job);
            if (group.Count == 0)
            {
                Interlocked.Exchange(ref sleeping, 1);
                // A job added before the flag was up finds no one to wake: look once more before sleeping. A wake-up
                // left over from such a job only costs one more turn of the loop.
                if (queue.IsEmpty)
                {
                    if (stopping) return;
                    wake.WaitOne();
                }
                Volatile.Write(ref sleeping, 0);
                continue;
            }
            if (!TryCommit(group, out var error))
            {
                if (group.Count == 1) group[0].Fail(error!);
                else
                    foreach (var job in group)
                        if (!TryCommit([job], out var alone)) job.Fail(alone!);
            }
        }
    }

    private bool TryCommit(List<Job> jobs, out Exception? error)
    {
        error = null;
        try
        {
            using var tx = connection.BeginTransaction();
            foreach (var job in jobs) job.Execute(this, tx);
            tx.Commit();
            checkpointer.Committed();
        }
        catch (Exception ex)
        {
            error = ex;
            return false;
        }
        foreach (var job in jobs) job.Complete();
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping = true;
        wake.Set();
        await Task.Run(thread.Join);
        await Task.Run(checkpointer.Dispose);
        wake.Dispose();
        foreach (var cmd in Prepared.Values) cmd.Dispose();
        foreach (var stmt in statements.Values) stmt.Dispose();
        connection.Dispose();
    }

    private abstract class Job
    {
        public abstract bool Cancelled { get; }
        public abstract void Execute(SqliteWriter w, SqliteTransaction t);
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    private abstract class Job<T>(CancellationToken ct) : Job
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected T result = default!;

        public Task<T> Task => done.Task;

        public override bool Cancelled
        {
            get
            {
                if (!ct.IsCancellationRequested) return false;
                done.TrySetCanceled(ct);
                return true;
            }
        }

        public override void Complete() => done.TrySetResult(result);

        public override void Fail(Exception error) => done.TrySetException(error);
    }

    private sealed class CommandJob<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) : Job<T>(ct)
    {
        // Microsoft.Data.Sqlite's asynchronous methods complete synchronously, so waiting here blocks nothing else.
        public override void Execute(SqliteWriter w, SqliteTransaction t) => result = work(w.connection, t, CancellationToken.None).GetAwaiter().GetResult();
    }

    private sealed class RawJob<T>(Func<SqliteWriter, T> work, CancellationToken ct) : Job<T>(ct)
    {
        public override void Execute(SqliteWriter w, SqliteTransaction t) => result = work(w);
    }
}
