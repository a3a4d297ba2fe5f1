using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The default store: <see cref="TelemetryStore.FileName"/> in a folder, in write-ahead-log mode with
/// full syncs, so a commit is on disk when it returns. SQLite has one writer at a time, so this process's
/// uploads are committed in groups: an upload waits for its turn, and the writer whose turn it is commits
/// every upload waiting then (at most <see cref="MaxGroup"/>) in one transaction, so that many uploads share
/// one sync; each is answered when the transaction that holds it has committed. Another process writing
/// the same file is waited for up to the busy time-out.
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

    /// <summary>Most uploads committed in one transaction.</summary>
    public const int MaxGroup = 256;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly Lock _waitingGate = new();
    private readonly Queue<Waiting> _waiting = new();

    /// <summary>An upload waiting to be written, and its answer: committed, or the failure of its transaction.</summary>
    private sealed record Waiting(TelemetryUpload Upload, DateTimeOffset ReceivedAt, RunRow? Run)
    {
        public TaskCompletionSource Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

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
        var mine = new Waiting(upload, receivedAt, run);
        lock (_waitingGate) _waiting.Enqueue(mine);
        await _writer.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // A writer before this one may have committed it with its group; else groups from the front until it is.
            while (!mine.Committed.Task.IsCompleted) await CommitGroupAsync((SqliteConnection)connection, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _writer.Release();
        }
        await mine.Committed.Task.ConfigureAwait(false);
    }

    /// <summary>Writes the uploads waiting now in one transaction and answers each of them.</summary>
    private async Task CommitGroupAsync(SqliteConnection connection, CancellationToken cancellationToken)
    {
        var group = new List<Waiting>();
        lock (_waitingGate)
            while (group.Count < MaxGroup && _waiting.TryDequeue(out var next)) group.Add(next);
        try
        {
            await using var transaction = connection.BeginTransaction(deferred: false);
            await using var insert = Command(connection, transaction, $"""
                INSERT INTO records ({RecordColumns})
                VALUES (@received_at, @rid, @cid, @ver, @gaid, @deviceid, @hcode, @eventid, @note)
                """);
            var fields = new[] { "@received_at", "@rid", "@cid", "@ver", "@gaid", "@deviceid", "@hcode", "@eventid", "@note" }.Select(name => Parameter(insert, name, "")).ToArray();
            await using var upsert = Command(connection, transaction, UpsertRun);
            foreach (var (upload, receivedAt, run) in group.Select(w => (w.Upload, w.ReceivedAt, w.Run)))
            {
                string[] identity = [receivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture), upload.Rid, upload.Cid, upload.Ver, upload.Gaid, upload.DeviceId, upload.HCode];
                for (int i = 0; i < identity.Length; i++) fields[i].Value = identity[i];
                foreach (var e in upload.Events)
                {
                    fields[^2].Value = e.EventId;
                    fields[^1].Value = e.Note;
                    await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }
                if (run is null) continue;
                upsert.Parameters.Clear();
                foreach (var (name, value) in RunValues(run)) Parameter(upsert, name, value);
                await upsert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            foreach (var waiting in group) waiting.Committed.TrySetException(e);
            return;
        }
        foreach (var waiting in group) waiting.Committed.TrySetResult();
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
