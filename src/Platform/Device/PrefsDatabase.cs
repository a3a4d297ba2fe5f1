/*
 * Runs the settings table through one connection and three statements, which the constructor
 * prepares once and each call reuses with new parameter values. The constructor creates the table
 * before preparing, because SQLite can't compile a statement against a missing table. Calls must
 * not overlap, since parameters are set first and executed after; PrefsStore makes them under its
 * lock.
 */
using Microsoft.Data.Sqlite;

namespace Platform.Device;

/// <summary>One open settings database: a table of keys and values, written with full synchronisation.</summary>
internal sealed class PrefsDatabase : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private bool _disposed;

    public PrefsDatabase(string path)
    {
        // Without pooling, disposing the connection closes the file instead of keeping its handle
        // for reuse.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            Execute("PRAGMA journal_mode = WAL");
            // In WAL mode, FULL syncs the log at each commit; NORMAL could lose the latest writes
            // in a power cut.
            Execute("PRAGMA synchronous = FULL");
            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
        }
        catch (SqliteException e)
        {
            // A throwing constructor gives its caller nothing to dispose, so the connection is
            // released here.
            _connection.Dispose();
            throw new IOException($"The settings store '{path}' couldn't be opened: {e.Message}", e);
        }
        _select = Prepare("SELECT value FROM prefs WHERE key = $key", "$key");
        // With "a" holding "1", Set("a", "2") conflicts on the key, and excluded.value, the
        // refused row's "2", replaces it.
        _upsert = Prepare("INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value", "$key", "$value");
        _delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
    }

    public string? Get(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _select.Parameters[0].Value = key;
        // No matching row gives null, while a stored empty string comes back as "".
        return _select.ExecuteScalar() as string;
    }

    public void Set(string key, string value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = value;
        _upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        // Callers fill parameters by index, so the order of names matters: $key is 0, $value is 1.
        foreach (var name in parameters) command.Parameters.Add(name, SqliteType.Text);
        command.Prepare();
        return command;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _select.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
