using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// A PostgreSQL database that several collectors write to at once. An upload is one round trip: its
/// records and its run's steps go in one batch, which the server runs as one transaction and commits
/// before it answers. The schema's lock is a transaction-scoped advisory lock, so collectors starting
/// together migrate one after the other. Connections come from the driver's pool; after an outage the
/// pool is emptied, so the next call connects afresh.
/// </summary>
public sealed class PostgresTelemetryStore : TelemetryStore
{
    /// <summary>The advisory lock the schema's transaction takes: any number, the same for every collector.</summary>
    private const long SchemaLock = 0x7E1E_3E72;

    private static readonly SchemaMigration[] Schema =
    [
        SchemaMigration.Sql(1, "records", """
            CREATE TABLE IF NOT EXISTS records (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_at timestamptz NOT NULL,
                rid text NOT NULL,
                cid text NOT NULL,
                ver text NOT NULL,
                gaid text NOT NULL,
                deviceid text NOT NULL,
                hcode text NOT NULL,
                eventid text NOT NULL,
                note text NOT NULL)
            """),
        RunsAndTransfers("", "(extract(epoch FROM received_at) * 1000)::bigint"),
    ];

    private readonly NpgsqlDataSource _source;

    /// <param name="connectionString">A connection string the driver takes (<see cref="StoreLocation"/> makes one of a postgres:// address).</param>
    public PostgresTelemetryStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = StoreLocation.Describe(builder);
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Description { get; }

    protected override IReadOnlyList<SchemaMigration> Migrations => Schema;

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    protected override async Task<DbTransaction> BeginSchemaTransactionAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using var lockSchema = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)");
        Parameter(lockSchema, "@key", SchemaLock);
        await lockSchema.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        return transaction;
    }

    protected override async Task WriteUploadAsync(DbConnection connection, TelemetryUpload upload, DateTimeOffset receivedAt, RunRow? run, CancellationToken cancellationToken)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection);
        var insert = new NpgsqlBatchCommand($"""
            INSERT INTO records ({RecordColumns})
            SELECT $1, $2, $3, $4, $5, $6, $7, e.eventid, e.note
            FROM unnest($8::text[], $9::text[]) WITH ORDINALITY AS e(eventid, note, position)
            ORDER BY e.position
            """);
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = receivedAt.UtcDateTime });
        foreach (var text in new[] { upload.Rid, upload.Cid, upload.Ver, upload.Gaid, upload.DeviceId, upload.HCode })
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = text });
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = upload.Events.Select(e => e.EventId).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = upload.Events.Select(e => e.Note).ToArray() });
        batch.BatchCommands.Add(insert);
        if (run is not null)
        {
            var upsert = new NpgsqlBatchCommand(UpsertRun);
            foreach (var (name, value) in RunValues(run)) upsert.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            batch.BatchCommands.Add(upsert);
        }
        // Without a transaction of its own, the batch is one implicit transaction: all of it is committed, or none.
        await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal) =>
        new(DateTime.SpecifyKind(reader.GetDateTime(ordinal), DateTimeKind.Utc));

    /// <summary>
    /// The server unreachable, shutting down, out of connections or refusing the login; the driver's I/O
    /// and time-out failures. A statement the server refuses for what it says (a syntax or data error) is a fault.
    /// </summary>
    protected override bool IsOutage(Exception e) => e switch
    {
        PostgresException p => p.SqlState[..2] is "08" or "53" or "57" or "58" or "28" or "3D" || p.IsTransient,
        NpgsqlException => true,
        TimeoutException => true,
        _ => false,
    };

    /// <summary>An invalid login ("28") or a database that does not exist ("3D").</summary>
    protected override bool IsRefusal(Exception e) => e is PostgresException { SqlState: ['2', '8', ..] or ['3', 'D', ..] };

    protected override void ForgetConnections() => _source.Clear();

    public override async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
