using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quellmoor.Server.Storage;

/// <summary>
/// A read connection of the main SQLite file that finds players by uid through one statement prepared on it, read
/// straight from SQLite. Used by one caller at a time.
/// </summary>
internal sealed class PlayerLookup : IDisposable
{
    private const string SQL = "SELECT uid, muid, key_hash, tester FROM players WHERE uid = ?1";

    private readonly SqliteConnection connection;
    private readonly sqlite3_stmt statement;

    public PlayerLookup(string connectionString)
    {
        connection = new SqliteConnection(connectionString);
        connection.Open();
        var rc = raw.sqlite3_prepare_v3(connection.Handle, SQL, raw.SQLITE_PREPARE_PERSISTENT, out statement);
        if (rc == raw.SQLITE_OK) return;
        try { SqliteException.ThrowExceptionForRC(rc, connection.Handle); }
        finally { connection.Dispose(); }
    }

    public PlayerRecord? Find(long uid)
    {
        raw.sqlite3_bind_int64(statement, 1, uid);
        try
        {
            var rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_DONE) return null;
            if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
            return new PlayerRecord(
                raw.sqlite3_column_int64(statement, 0),
                raw.sqlite3_column_text(statement, 1).utf8_to_string(),
                raw.sqlite3_column_blob(statement, 2).ToArray(),
                raw.sqlite3_column_int64(statement, 3) != 0);
        }
        finally
        {
            // Ends the read transaction, so the writer's checkpoints are not held back by an idle lookup.
            raw.sqlite3_reset(statement);
        }
    }

    public void Dispose()
    {
        statement.Dispose();
        connection.Dispose();
    }
}
