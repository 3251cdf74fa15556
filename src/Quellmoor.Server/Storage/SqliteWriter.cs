using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quellmoor.Server.Storage;

/// <summary>
/// The one writing connection of a SQLite file. Writes queue up; whoever finds no one committing takes the turn: the
/// writes waiting then run in one transaction with one commit, and each caller's task completes after that commit.
/// A caller that finds the connection free commits its own write at once on its own thread, with no thread to wake,
/// and goes on committing what queued meanwhile for at most <see cref="TURN_BUDGET_MS"/> (its own answer waits that
/// long at most); what still queues then is handed, with the turn, to a work item of the thread pool, which goes on
/// the same way. No thread waits for writes: waking one for every group cost more than the group's commit.
/// When a shared transaction fails, each of its writes is run again alone, so one write that cannot be stored (a
/// full disk, a broken constraint) fails only its own caller. A failed transaction rolls back and leaves the file
/// as it was. In WAL mode with synchronous=NORMAL a commit survives a crash of the server process, and after a power
/// loss the file is intact but the last commits before it may be gone; with synchronous=FULL every commit is on the
/// disk before it is answered, at the cost of one flush of the disk per commit.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MAX_GROUP = 512;
    private const int TURN_BUDGET_MS = 1;
    private static readonly long TurnBudgetTicks = System.Diagnostics.Stopwatch.Frequency * TURN_BUDGET_MS / 1000;

    // Callers never wait on each other: they add to a lock-free queue, and one of them at a time holds the turn.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Job> queue = new();
    private int turnTaken;
    private int catchUpAsked;
    private volatile bool stopping;
    private int disposed;
    private readonly SqliteConnection connection;
    private readonly SqliteCheckpointer checkpointer;

    public SqliteWriter(string connectionString, long? maxMegabytes, bool flushEveryCommit)
    {
        connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Configure(maxMegabytes, flushEveryCommit);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        checkpointer = new SqliteCheckpointer(connectionString, () => Volatile.Write(ref catchUpAsked, 1));
    }

    // SQLite waits this long for a lock another connection holds (the command layer's own wait is not there for
    // statements stepped directly), as long as the connection string's timeout.
    private const int BUSY_MS = 30_000;

    private void Configure(long? maxMegabytes, bool flushEveryCommit)
    {
        using var pragma = connection.CreateCommand();
        pragma.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={(flushEveryCommit ? "FULL" : "NORMAL")}; PRAGMA foreign_keys=ON; PRAGMA cache_size=-32768; PRAGMA wal_autocheckpoint={SqliteCheckpointer.WRITER_PAGES}; PRAGMA busy_timeout={BUSY_MS};";
        pragma.ExecuteNonQuery();
        if (maxMegabytes is { } mb)
        {
            pragma.CommandText = "PRAGMA page_size";
            var pageSize = Convert.ToInt64(pragma.ExecuteScalar());
            pragma.CommandText = $"PRAGMA max_page_count={Math.Max(1, mb * 1024 * 1024 / pageSize)}";
            pragma.ExecuteNonQuery();
        }
    }

    /// <summary>Commands kept prepared on the writing connection, by text; used only by the holder of the turn.</summary>
    public Dictionary<string, DbCommand> Prepared { get; } = new();

    private readonly Dictionary<string, sqlite3_stmt> statements = new();

    /// <summary>
    /// A statement prepared once on the writing connection and kept, reset and with its values cleared, for the next
    /// job; only for <see cref="WriteRawAsync"/> jobs, which run while their caller holds the turn.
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
        if (TryTakeTurn()) CommitQueued();
        return job.Task;
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside the group's transaction, straight on SQLite's own
    /// interface (<see cref="Statement"/>, <see cref="Connection"/>'s handle): for the writes that come by the
    /// thousand, which the general command layer would slow down with its per-call binding by name and readers.
    /// </summary>
    public Task<T> WriteRawAsync<T>(Func<SqliteWriter, T> work, CancellationToken ct)
    {
        if (stopping) throw new ObjectDisposedException(nameof(SqliteWriter));
        var job = new RawJob<T>(work, ct);
        queue.Enqueue(job);
        if (TryTakeTurn()) CommitQueued();
        return job.Task;
    }

    private bool TryTakeTurn() => Interlocked.CompareExchange(ref turnTaken, 1, 0) == 0;

    /// <summary>
    /// With the turn held: commits what is queued, group by group, until the queue is empty and the turn given up (a
    /// write queued just as it was given up is seen and the turn taken again), or until the budget is spent and the
    /// turn handed on with what is queued. The callers of a group are answered once the turn has moved on.
    /// </summary>
    private void CommitQueued()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var group = new List<Job>(16);
        while (true)
        {
            group.Clear();
            while (group.Count < MAX_GROUP && queue.TryDequeue(out var job))
                if (!job.Cancelled) group.Add(job);
            if (group.Count > 0) CommitGroup(group);
            // Between two commits the log can be copied to its end, so that the next commit starts it again.
            if (Volatile.Read(ref catchUpAsked) == 1)
            {
                Volatile.Write(ref catchUpAsked, 0);
                raw.sqlite3_wal_checkpoint_v2(connection.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
            }
            var more = true;
            if (queue.IsEmpty)
            {
                Volatile.Write(ref turnTaken, 0);
                more = !queue.IsEmpty && TryTakeTurn();
            }
            var handOff = more && System.Diagnostics.Stopwatch.GetTimestamp() - started >= TurnBudgetTicks;
            if (handOff) ThreadPool.UnsafeQueueUserWorkItem(static w => w.CommitQueued(), this, preferLocal: false);
            foreach (var job in group) job.Finish();
            if (!more || handOff) return;
        }
    }

    private void CommitGroup(List<Job> group)
    {
        if (TryCommit(group, out var error)) return;
        if (group.Count == 1) group[0].Failed(error!);
        else
            foreach (var job in group)
                if (!TryCommit([job], out var alone)) job.Failed(alone!);
    }

    private bool TryCommit(List<Job> jobs, out Exception? error)
    {
        error = null;
        try
        {
            if (jobs.TrueForAll(j => j.Raw)) CommitRaw(jobs);
            else
            {
                using var tx = connection.BeginTransaction();
                foreach (var job in jobs) job.Execute(this, tx);
                tx.Commit();
            }
            checkpointer.Committed();
            return true;
        }
        catch (Exception ex)
        {
            error = ex;
            return false;
        }
    }

    /// <summary>
    /// A group of <see cref="WriteRawAsync"/> jobs in a transaction begun and committed through kept statements: the
    /// command layer's transaction prepares and runs a statement of its own for each, which costs as much as the
    /// inserts of a small group. A job that fails rolls the whole transaction back.
    /// </summary>
    private void CommitRaw(List<Job> jobs)
    {
        var db = connection.Handle!;
        Step(BEGIN_SQL);
        try
        {
            foreach (var job in jobs) job.Execute(this, null);
            Step(COMMIT_SQL);
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, ROLLBACK_SQL);
            throw;
        }

        void Step(string sql)
        {
            var stmt = Statement(sql);
            var rc = raw.sqlite3_step(stmt);
            raw.sqlite3_reset(stmt);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    private const string BEGIN_SQL = "BEGIN IMMEDIATE", COMMIT_SQL = "COMMIT", ROLLBACK_SQL = "ROLLBACK";

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping = true;
        // The turn is taken for good, once its holder has committed what was queued; what is queued still is committed.
        while (!TryTakeTurn()) await Task.Delay(1);
        var rest = new List<Job>();
        while (queue.TryDequeue(out var job))
            if (!job.Cancelled) rest.Add(job);
        if (rest.Count > 0) CommitGroup(rest);
        foreach (var job in rest) job.Finish();
        await Task.Run(checkpointer.Dispose);
        foreach (var cmd in Prepared.Values) cmd.Dispose();
        foreach (var stmt in statements.Values) stmt.Dispose();
        connection.Dispose();
    }

    private abstract class Job
    {
        public abstract bool Cancelled { get; }
        /// <summary>Runs on SQLite's own interface, needing no transaction object of the command layer.</summary>
        public virtual bool Raw => false;
        /// <summary><paramref name="t"/> is none for <see cref="Raw"/> jobs.</summary>
        public abstract void Execute(SqliteWriter w, SqliteTransaction? t);
        public abstract void Failed(Exception error);
        /// <summary>Answers the caller: with the result of the last run, or the error it failed with.</summary>
        public abstract void Finish();
    }

    private abstract class Job<T>(CancellationToken ct) : Job
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected T result = default!;
        private Exception? error;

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

        public override void Failed(Exception error) => this.error = error;

        public override void Finish()
        {
            if (error is null) done.TrySetResult(result);
            else done.TrySetException(error);
        }
    }

    private sealed class CommandJob<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) : Job<T>(ct)
    {
        // Microsoft.Data.Sqlite's asynchronous methods complete synchronously, so waiting here blocks nothing else.
        public override void Execute(SqliteWriter w, SqliteTransaction? t) => result = work(w.connection, t!, CancellationToken.None).GetAwaiter().GetResult();
    }

    private sealed class RawJob<T>(Func<SqliteWriter, T> work, CancellationToken ct) : Job<T>(ct)
    {
        public override bool Raw => true;
        public override void Execute(SqliteWriter w, SqliteTransaction? t) => result = work(w);
    }
}
