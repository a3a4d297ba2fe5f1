// Telemetry benchmarks (never run by ./test), each store in turn: SQLite, then PostgreSQL on a throwaway
// cluster of Debian's server on a loopback port.
//   dotnet run -c Release --project bench/Telemetry.Bench -- [ingest|dashboard] [--seconds N] [--records N]
// ingest: 64 concurrent uploaders of 10-record uploads; dashboard: each JSON endpoint over 1,000,000 records.
using Telemetry.Bench;
using Tests.Common.Postgres;

string? only = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
int seconds = Option("--seconds", 10);
int records = Option("--records", 1_000_000);

int Option(string name, int fallback) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;

await using var postgres = await PostgresCluster.StartAsync();
var kinds = new (string Kind, PostgresCluster? Cluster)[] { ("SQLite", null), ("PostgreSQL", postgres) };

if (only is null or "ingest")
{
    Console.WriteLine($"Ingest: 64 uploaders, 10 records an upload, measured for {seconds} s after 2 s");
    Console.WriteLine("| store | uploaders | records/upload | uploads/s | median ms | p99 ms | not 200 | records stored | bytes/record |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    foreach (var (kind, cluster) in kinds)
    {
        await using var store = await BenchStore.CreateAsync(kind, cluster);
        await IngestBench.RunAsync(store, uploaders: 64, records: 10, warmUp: TimeSpan.FromSeconds(2), measured: TimeSpan.FromSeconds(seconds));
    }
}
if (only is null or "dashboard")
{
    Console.WriteLine($"Dashboard: each endpoint over {records:N0} records, asked 30 times after 3");
    Console.WriteLine("| store | records | endpoint | median ms | slowest ms |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var (kind, cluster) in kinds)
    {
        await using var store = await BenchStore.CreateAsync(kind, cluster);
        await DashboardBench.RunAsync(store, records);
    }
}
