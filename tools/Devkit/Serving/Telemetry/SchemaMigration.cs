using System.Data.Common;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// One step of a store's schema, applied once in the schema's transaction and recorded in its version
/// table. Steps are numbered from 1 and never change once released: a new schema is a new step.
/// </summary>
public sealed record SchemaMigration(int Version, string Description, Func<DbConnection, DbTransaction, CancellationToken, Task> Apply)
{
    /// <summary>A step that runs <paramref name="statements"/> in order.</summary>
    public static SchemaMigration Sql(int version, string description, params string[] statements) => new(version, description, async (connection, transaction, cancellationToken) =>
    {
        foreach (var sql in statements) await TelemetryStore.ExecuteAsync(connection, transaction, sql, cancellationToken).ConfigureAwait(false);
    });
}
