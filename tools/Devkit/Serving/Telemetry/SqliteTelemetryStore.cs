using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The default store: <see cref="TelemetryStore.FileName"/> in a folder, in write-ahead-log mode with
/// full syncs, so a commit is on disk when it returns. Writes of this process take turns (SQLite has
/// one writer at a time); another process writing the same file is waited for up to the busy time-out.
/// </summary>
public sealed class SqliteTelemetryStore : TelemetryStore
{
    /// <summary>Seconds a write waits for another process's write to the same file before the store counts as unavailable.</summary>
    public const int BusySeconds = 10;

    /// <summary>SQLite's primary result codes that mean the file can't be used now, not a fault in a statement.</summary>
    private static readonly HashSet<int> OutageCodes =
    [
        5,  // SQLITE_BUSY
        6,  // SQLITE_LOCKED
        7,  // SQLITE_NOMEM
        8,  // SQLITE_READONLY
        10, // SQLITE_IOERR
        13, // SQLITE_FULL
        14, // SQLITE_CANTOPEN
        15, // SQLITE_PROTOCOL
    ];

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    /// <summary>The store in <paramref name="folder"/>; the file is made at the first use.</summary>
    public SqliteTelemetryStore(string folder)
    {
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, FileName));
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path, DefaultTimeout = BusySeconds }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Description => "SQLite " + Path;

    protected override IReadOnlyList<SchemaMigration> Migrations => Schema;

    private static readonly SchemaMigration[] Schema =
    [
        // The collector's first schema, which databases made before the version table have.
        SchemaMigration.Sql(1, "records", """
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
            """),
        RunsAndTransfers("WITHOUT ROWID", ReceivedAtMilliseconds),
    ];

    /// <summary>The arrival of a row of "records" in Unix milliseconds.</summary>
    private const string ReceivedAtMilliseconds = "CAST(ROUND((julianday(received_at) - 2440587.5) * 86400000) AS INTEGER)";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL", cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>An immediate transaction: it takes the file's write lock at once.</summary>
    protected override Task<DbTransaction> BeginSchemaTransactionAsync(DbConnection connection, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override async Task WriteUploadAsync(DbConnection connection, TelemetryUpload upload, DateTimeOffset receivedAt, RunRow? run, CancellationToken cancellationToken)
    {
        await _writer.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false);
            await using var insert = Command(connection, transaction, $"""
                INSERT INTO records ({RecordColumns})
                VALUES (@received_at, @rid, @cid, @ver, @gaid, @deviceid, @hcode, @eventid, @note)
                """);
            Parameter(insert, "@received_at", receivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            Parameter(insert, "@rid", upload.Rid);
            Parameter(insert, "@cid", upload.Cid);
            Parameter(insert, "@ver", upload.Ver);
            Parameter(insert, "@gaid", upload.Gaid);
            Parameter(insert, "@deviceid", upload.DeviceId);
            Parameter(insert, "@hcode", upload.HCode);
            var eventId = Parameter(insert, "@eventid", "");
            var note = Parameter(insert, "@note", "");
            foreach (var e in upload.Events)
            {
                eventId.Value = e.EventId;
                note.Value = e.Note;
                await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
            if (run is not null)
            {
                await using var upsert = Command(connection, transaction, UpsertRun);
                foreach (var (name, value) in RunValues(run)) Parameter(upsert, name, value);
                await upsert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _writer.Release();
        }
    }

    protected override DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal) =>
        DateTimeOffset.Parse(reader.GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    protected override bool IsOutage(Exception e) => e is SqliteException s && OutageCodes.Contains(s.SqliteErrorCode & 0xFF);

    public override async ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; a stopped collector leaves nothing open.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _writer.Dispose();
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
