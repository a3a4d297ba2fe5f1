/*
 * Gives each measurement an empty telemetry store and reports how much space it takes once filled.
 * CreateAsync picks the location, Open hands out a TelemetryStore on it, and SizeAsync looks at
 * the same database through a connection of its own. Whether Location has a PostgreSQL connection
 * string decides which database is used, and _folder holds the file in the SQLite case.
 */
using System.Data.Common;
using Devkit.Serving.Telemetry;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tests.Common.Postgres;

namespace Telemetry.Bench;

/// <summary>A fresh store of one kind for one measurement: SQLite in a temporary folder, or a new database of the bench's cluster.</summary>
public sealed class BenchStore : IAsyncDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("telemetry-bench-").FullName;

    private BenchStore(string kind, StoreLocation location)
    {
        Kind = kind;
        Location = location;
    }

    public string Kind { get; }
    public StoreLocation Location { get; }

    public static async Task<BenchStore> CreateAsync(string kind, PostgresCluster? postgres)
    {
        // The missing cluster selects SQLite; kind is only the label printed with the results.
        if (postgres is null) return new BenchStore(kind, StoreLocation.Default);
        // A new GUID keeps stores in the same cluster apart, and its N format has only hex digits,
        // so the name needs no quoting.
        string database = "bench_" + Guid.NewGuid().ToString("N");
        await postgres.CreateDatabaseAsync(database);
        return new BenchStore(kind, StoreLocation.Parse(postgres.ConnectionString(database)));
    }

    public TelemetryStore Open() => TelemetryStore.Open(Location, _folder);

    /// <summary>The records stored, and the bytes the database takes for them: its tables and indexes (SQLite: the file, its log folded in).</summary>
    public async Task<(long Records, long Bytes)> SizeAsync()
    {
        await using var connection = Connect();
        await connection.OpenAsync();
        long records = await ScalarAsync(connection, "SELECT COUNT(*) FROM records");
        if (connection is SqliteConnection)
        {
            // Recent writes may still sit in the write-ahead log, a separate file that the main
            // file's length would miss.
            await ScalarAsync(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            return (records, new FileInfo(Path.Combine(_folder, TelemetryStore.FileName)).Length);
        }
        // PostgreSQL refuses VACUUM inside a transaction, so this must stay a command of its own.
        await ScalarAsync(connection, "VACUUM ANALYZE");
        return (records, await ScalarAsync(connection,
            "SELECT pg_total_relation_size('records') + pg_total_relation_size('runs') + pg_total_relation_size('transfer_stats')"));
    }

    /// <summary>
    /// Without pooling, disposing the connection closes the file, so none stays open when the
    /// folder is deleted.
    /// </summary>
    private DbConnection Connect() => Location.PostgresConnectionString is string c
        ? new NpgsqlConnection(c)
        : new SqliteConnection($"Data Source={Path.Combine(_folder, TelemetryStore.FileName)};Pooling=False");

    private static async Task<long> ScalarAsync(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Statements that return no row, such as VACUUM, give null, which becomes 0.
        return Convert.ToInt64(await command.ExecuteScalarAsync() ?? 0L);
    }

    /// <summary>
    /// Deletes the folder, which exists for both kinds; a PostgreSQL database stays in its cluster.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        Directory.Delete(_folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}
