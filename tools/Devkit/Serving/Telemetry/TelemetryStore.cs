using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The collected records in an SQLite database: one row per event with the identity fields of its
/// upload and the arrival time. An upload's records are stored in one transaction, all or none.
/// </summary>
public sealed class TelemetryStore
{
    public const string FileName = "telemetry.db";

    /// <summary>The database file and the side files SQLite keeps beside it.</summary>
    public static readonly string[] Files = [FileName, FileName + "-wal", FileName + "-shm", FileName + "-journal"];

    // Unpooled: the file is closed after each operation, so a stopped server leaves nothing open.
    private readonly string _connectionString;

    /// <summary>Opens (creating when needed) the database in <paramref name="folder"/>.</summary>
    public TelemetryStore(string folder)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, FileName), Pooling = false }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS records (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_at TEXT NOT NULL,
                rid TEXT NOT NULL,
                cid TEXT NOT NULL,
                ver TEXT NOT NULL,
                gaid TEXT NOT NULL,
                deviceid TEXT NOT NULL,
                hcode TEXT NOT NULL,
                eventid TEXT NOT NULL,
                note TEXT NOT NULL)
            """);
    }

    /// <summary>Stores every event of <paramref name="upload"/> as arrived at <paramref name="receivedAt"/>.</summary>
    public void Add(TelemetryUpload upload, DateTimeOffset receivedAt)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO records (received_at, rid, cid, ver, gaid, deviceid, hcode, eventid, note)
            VALUES ($received_at, $rid, $cid, $ver, $gaid, $deviceid, $hcode, $eventid, $note)
            """;
        insert.Parameters.AddWithValue("$received_at", receivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        insert.Parameters.AddWithValue("$rid", upload.Rid);
        insert.Parameters.AddWithValue("$cid", upload.Cid);
        insert.Parameters.AddWithValue("$ver", upload.Ver);
        insert.Parameters.AddWithValue("$gaid", upload.Gaid);
        insert.Parameters.AddWithValue("$deviceid", upload.DeviceId);
        insert.Parameters.AddWithValue("$hcode", upload.HCode);
        var eventId = insert.Parameters.Add("$eventid", SqliteType.Text);
        var note = insert.Parameters.Add("$note", SqliteType.Text);
        foreach (var e in upload.Events)
        {
            eventId.Value = e.EventId;
            note.Value = e.Note;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>The newest <paramref name="limit"/> records, newest first.</summary>
    public IReadOnlyList<TelemetryRecord> Newest(int limit)
    {
        using var connection = Open();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id, received_at, rid, cid, ver, gaid, deviceid, hcode, eventid, note
            FROM records ORDER BY id DESC LIMIT $limit
            """;
        query.Parameters.AddWithValue("$limit", limit);
        using var reader = query.ExecuteReader();
        var records = new List<TelemetryRecord>();
        while (reader.Read())
            records.Add(new TelemetryRecord(
                reader.GetInt64(0),
                DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
                reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9)));
        return records;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
