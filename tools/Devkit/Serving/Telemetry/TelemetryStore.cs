using System.Data.Common;
using System.Globalization;
using Devkit.Serving.Transfers;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The collector's records in a SQL database: one row per event with the identity of its upload and
/// its arrival ("records"); one row per run with the start-up steps it reached ("runs", kept in the
/// upload's transaction, what the dashboard counts); the resource server's transfers counted by day,
/// file, version, outcome and duration bucket ("transfer_stats"). An upload's rows are committed
/// together or not at all, and only a committed upload is acknowledged.
/// <para>
/// The schema is created or migrated on first use, under a lock that several collectors starting at
/// once share, and each step is recorded in "schema_version". A store that can't be reached, or fails
/// for a reason of its own, throws <see cref="StoreUnavailableException"/> and is tried again at the
/// next call. The SQL here is the same for every database; <see cref="SqliteTelemetryStore"/> and
/// <see cref="PostgresTelemetryStore"/> give the schema, connections, the upload's write and what tells
/// an outage from a fault.
/// </para>
/// </summary>
public abstract class TelemetryStore : IAsyncDisposable
{
    /// <summary>The default store's database in the served root (<see cref="SqliteTelemetryStore"/>).</summary>
    public const string FileName = "telemetry.db";

    /// <summary>The default store's database file and the side files SQLite keeps beside it: never served.</summary>
    public static readonly string[] Files = [FileName, FileName + "-wal", FileName + "-shm", FileName + "-journal"];

    /// <summary>The columns of "records" as listed, in order.</summary>
    protected const string RecordColumns = "received_at, rid, cid, ver, gaid, deviceid, hcode, eventid, note";

    private const string VersionTable = """
        CREATE TABLE IF NOT EXISTS schema_version (
            version integer PRIMARY KEY,
            description text NOT NULL,
            applied_at text NOT NULL)
        """;

    /// <summary>Adds a run's steps to those it has, or makes its row (<see cref="RunValues"/> are its parameters).</summary>
    protected const string UpsertRun = """
        INSERT INTO runs (deviceid, hcode, rid, cid, ver, app_version, resource_version, started_ms, steps)
        VALUES (@deviceid, @hcode, @rid, @cid, @ver, @app_version, @resource_version, @started_ms, @steps)
        ON CONFLICT (deviceid, hcode) DO UPDATE SET
            steps = runs.steps | excluded.steps,
            started_ms = COALESCE(runs.started_ms, excluded.started_ms)
        """;

    private const string UpsertTally = """
        INSERT INTO transfer_stats (day_ms, file, version, failed, bucket, transfers, bytes)
        VALUES (@day_ms, @file, @version, @failed, @bucket, @transfers, @bytes)
        ON CONFLICT (day_ms, file, version, failed, bucket) DO UPDATE SET
            transfers = transfer_stats.transfers + excluded.transfers,
            bytes = transfer_stats.bytes + excluded.bytes
        """;

    /// <summary>
    /// The schema's second step, the same for every store but for the options its tables take
    /// (<paramref name="tableOptions"/>) and the SQL of a record's arrival in Unix milliseconds
    /// (<paramref name="receivedAtMilliseconds"/>): "runs" with its indexes, filled from the records there
    /// are, and "transfer_stats".
    /// </summary>
    protected static SchemaMigration RunsAndTransfers(string tableOptions, string receivedAtMilliseconds) =>
        new(2, "runs and transfer counts", async (connection, transaction, cancellationToken) =>
        {
            await ExecuteAsync(connection, transaction, $"""
                CREATE TABLE runs (
                    deviceid text NOT NULL,
                    hcode text NOT NULL,
                    rid text NOT NULL,
                    cid text NOT NULL,
                    ver text NOT NULL,
                    app_version text NOT NULL,
                    resource_version text NOT NULL,
                    started_ms bigint,
                    steps integer NOT NULL,
                    PRIMARY KEY (deviceid, hcode)) {tableOptions}
                """, cancellationToken).ConfigureAwait(false);
            foreach (var index in RunIndexes) await ExecuteAsync(connection, transaction, index, cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, $"""
                CREATE TABLE transfer_stats (
                    day_ms bigint NOT NULL,
                    file text NOT NULL,
                    version text NOT NULL,
                    failed integer NOT NULL,
                    bucket integer NOT NULL,
                    transfers bigint NOT NULL,
                    bytes bigint NOT NULL,
                    PRIMARY KEY (day_ms, file, version, failed, bucket)) {tableOptions}
                """, cancellationToken).ConfigureAwait(false);
            await BackfillRunsAsync(connection, transaction, receivedAtMilliseconds, cancellationToken).ConfigureAwait(false);
        });

    /// <summary>
    /// The indexes of "runs" that the dashboard reads alone, never the rows: the runs started in a window with
    /// their steps, and the devices per app version, resource version and channel (in that order, so a count of
    /// distinct devices per value is one pass over the index).
    /// </summary>
    private static readonly string[] RunIndexes =
    [
        "CREATE INDEX runs_by_start ON runs (started_ms, steps)",
        "CREATE INDEX runs_by_app_version ON runs (app_version, deviceid, started_ms)",
        "CREATE INDEX runs_by_resource_version ON runs (resource_version, deviceid, started_ms)",
        "CREATE INDEX runs_by_channel ON runs (cid, deviceid, started_ms)",
    ];

    private readonly Lock _schemaGate = new();
    private Task? _schema;

    /// <summary>The store for <paramref name="location"/>: SQLite in <paramref name="folder"/> by default.</summary>
    public static TelemetryStore Open(StoreLocation location, string folder) =>
        location.PostgresConnectionString is string connectionString ? new PostgresTelemetryStore(connectionString) : new SqliteTelemetryStore(folder);

    /// <summary>What and where the store is, for the banner and the log; never a password.</summary>
    public abstract string Description { get; }

    /// <summary>The schema's steps, in order.</summary>
    protected abstract IReadOnlyList<SchemaMigration> Migrations { get; }

    /// <summary>The latest schema version this store knows.</summary>
    public int SchemaVersion => Migrations[^1].Version;

    /// <summary>An open connection.</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>A transaction that holds the schema's lock until it ends, so one collector at a time migrates.</summary>
    protected abstract Task<DbTransaction> BeginSchemaTransactionAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>Commits every record of <paramref name="upload"/> and, when <paramref name="run"/> is given, its run's steps, in one transaction.</summary>
    protected abstract Task WriteUploadAsync(DbConnection connection, TelemetryUpload upload, DateTimeOffset receivedAt, RunRow? run, CancellationToken cancellationToken);

    /// <summary>The arrival time in column <paramref name="ordinal"/> of a row of "records".</summary>
    protected abstract DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal);

    /// <summary>Whether <paramref name="e"/> says the store can't be used now (unreachable, shutting down, full), rather than a fault in a statement.</summary>
    protected abstract bool IsOutage(Exception e);

    /// <summary>Whether <paramref name="e"/>, an outage, is the store refusing this collector (its login, its database).</summary>
    protected virtual bool IsRefusal(Exception e) => false;

    /// <summary>Called after an outage, so that connections kept from before it are not used again.</summary>
    protected virtual void ForgetConnections() { }

    /// <summary>Creates or migrates the schema now.</summary>
    /// <exception cref="StoreUnavailableException">The store can't be reached, or refuses the collector.</exception>
    /// <exception cref="InvalidDataException">The database has a newer schema than this devkit knows.</exception>
    public Task PrepareAsync(CancellationToken cancellationToken = default) => RunAsync(_ => Task.FromResult(0), cancellationToken);

    /// <summary>Stores every event of <paramref name="upload"/> as arrived at <paramref name="receivedAt"/>; done when committed.</summary>
    /// <exception cref="StoreUnavailableException">Nothing was stored.</exception>
    public Task AddAsync(TelemetryUpload upload, DateTimeOffset receivedAt, CancellationToken cancellationToken = default) =>
        RunAsync(async connection =>
        {
            await WriteUploadAsync(connection, upload, receivedAt, RunRow.Of(upload, receivedAt), cancellationToken).ConfigureAwait(false);
            return 0;
        }, cancellationToken);

    /// <summary>The newest <paramref name="limit"/> records, newest first.</summary>
    /// <exception cref="StoreUnavailableException">The store can't be read now.</exception>
    public Task<IReadOnlyList<TelemetryRecord>> NewestAsync(int limit, CancellationToken cancellationToken = default) =>
        RunAsync<IReadOnlyList<TelemetryRecord>>(async connection =>
        {
            await using var query = Command(connection, null, $"SELECT id, {RecordColumns} FROM records ORDER BY id DESC LIMIT @limit");
            Parameter(query, "@limit", limit);
            await using var reader = await query.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var records = new List<TelemetryRecord>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                records.Add(new TelemetryRecord(
                    reader.GetInt64(0), ReadReceivedAt(reader, 1),
                    reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
                    reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9)));
            return records;
        }, cancellationToken);

    /// <summary>Adds <paramref name="tallies"/> (in the order of their keys) to the counts of transfers, in one transaction.</summary>
    /// <exception cref="StoreUnavailableException">Nothing was added.</exception>
    public Task AddTransfersAsync(IReadOnlyList<TransferTally> tallies, CancellationToken cancellationToken = default) =>
        RunAsync(async connection =>
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using var upsert = Command(connection, transaction, UpsertTally);
            foreach (var t in tallies)
            {
                upsert.Parameters.Clear();
                Parameter(upsert, "@day_ms", t.DayMs);
                Parameter(upsert, "@file", t.File);
                Parameter(upsert, "@version", t.Version);
                Parameter(upsert, "@failed", t.Failed ? 1 : 0);
                Parameter(upsert, "@bucket", t.Bucket);
                Parameter(upsert, "@transfers", t.Transfers);
                Parameter(upsert, "@bytes", t.Bytes);
                await upsert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return 0;
        }, cancellationToken);

    /// <summary>Runs a read of the dashboard on a connection of its own.</summary>
    /// <exception cref="StoreUnavailableException">The store can't be read now.</exception>
    internal Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken cancellationToken) => RunAsync(read, cancellationToken);

    private async Task<T> RunAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancellationToken)
    {
        try
        {
            await EnsureSchemaAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
            await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            return await work(connection).ConfigureAwait(false);
        }
        catch (Exception e) when (IsOutage(e))
        {
            ForgetConnections();
            throw new StoreUnavailableException(Description, e, IsRefusal(e));
        }
    }

    /// <summary>
    /// The schema's preparation: done once; callers that come while it runs share it (one connection attempt
    /// however many requests wait), and after it failed the next caller tries again.
    /// </summary>
    private Task EnsureSchemaAsync()
    {
        lock (_schemaGate)
        {
            if (_schema is null || _schema.IsFaulted || _schema.IsCanceled) _schema = PrepareSchemaAsync();
            return _schema;
        }
    }

    private async Task PrepareSchemaAsync()
    {
        // Not cancelled by any one caller: the connection's time-out bounds it.
        var cancellationToken = CancellationToken.None;
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await BeginSchemaTransactionAsync(connection, cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, VersionTable, cancellationToken).ConfigureAwait(false);
        await using (var current = Command(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
        {
            int version = Convert.ToInt32(await current.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidDataException($"The telemetry store ({Description}) has schema version {version}; this devkit knows up to {SchemaVersion}: use a newer devkit.");
            foreach (var migration in Migrations.Where(m => m.Version > version))
            {
                await migration.Apply(connection, transaction, cancellationToken).ConfigureAwait(false);
                await using var record = Command(connection, transaction, "INSERT INTO schema_version (version, description, applied_at) VALUES (@version, @description, @applied_at)");
                Parameter(record, "@version", migration.Version);
                Parameter(record, "@description", migration.Description);
                Parameter(record, "@applied_at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                await record.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Fills "runs" from the records stored before it existed: each run's steps, its start (the arrival of its
    /// "appstart") and its identity, with the versions read from its version text.
    /// </summary>
    private static async Task BackfillRunsAsync(DbConnection connection, DbTransaction transaction, string receivedAtMilliseconds, CancellationToken cancellationToken)
    {
        var steps = StartupFunnel.Steps;
        string bits = string.Join(" | ", steps.Select(s => $"MAX(CASE WHEN eventid = '{s.EventId}' THEN {s.Bit} ELSE 0 END)"));
        string events = string.Join(", ", steps.Select(s => $"'{s.EventId}'"));
        await ExecuteAsync(connection, transaction, $"""
            INSERT INTO runs (deviceid, hcode, rid, cid, ver, app_version, resource_version, started_ms, steps)
            SELECT deviceid, hcode, MIN(rid), MIN(cid), MIN(ver), MIN(ver), '',
                MIN(CASE WHEN eventid = '{steps[0].EventId}' THEN {receivedAtMilliseconds} END), {bits}
            FROM records WHERE eventid IN ({events}) GROUP BY deviceid, hcode
            """, cancellationToken).ConfigureAwait(false);
        var texts = new List<string>();
        await using (var distinct = Command(connection, transaction, "SELECT DISTINCT ver FROM runs"))
        await using (var reader = await distinct.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) texts.Add(reader.GetString(0));
        await using var update = Command(connection, transaction, "UPDATE runs SET app_version = @app, resource_version = @resources WHERE ver = @ver");
        foreach (var ver in texts)
        {
            var (app, resources) = VersionText.Read(ver);
            update.Parameters.Clear();
            Parameter(update, "@app", app);
            Parameter(update, "@resources", resources);
            Parameter(update, "@ver", ver);
            await update.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>The parameters of <see cref="UpsertRun"/> for <paramref name="run"/>.</summary>
    protected static (string Name, object? Value)[] RunValues(RunRow run) =>
    [
        ("@deviceid", run.DeviceId), ("@hcode", run.HCode), ("@rid", run.Rid), ("@cid", run.Cid), ("@ver", run.Ver),
        ("@app_version", run.AppVersion), ("@resource_version", run.ResourceVersion), ("@started_ms", run.StartedMs), ("@steps", run.Steps),
    ];

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    internal static DbParameter Parameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return parameter;
    }

    internal static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
