using System.Diagnostics;
using System.Net;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;

namespace Telemetry.Bench;

/// <summary>
/// Uploaders that each post one upload after another, as fast as the collector answers, to a collector
/// on loopback in this process (without its request log): uploads per second, median and 99th-percentile
/// time of an upload while measuring (after a warm-up), and the bytes the store takes per record.
/// Every upload is a run of its own, so each one also makes a run's row.
/// </summary>
public static class IngestBench
{
    public static async Task RunAsync(BenchStore store, int uploaders, int records, TimeSpan warmUp, TimeSpan measured)
    {
        await using var collector = await TelemetryCollector.StartAsync(store.Open(), new IPEndPoint(IPAddress.Loopback, 0), Uploads.MixingKey, NullLoggerFactory.Instance);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = uploaders, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var url = new Uri(collector.Address, TelemetryCollector.DevelopmentPath);
        const string Ver = "V1.0.0-0199.15fc8a8.000001-20270103.205646-1.0";

        var clock = Stopwatch.StartNew();
        var from = warmUp;
        var until = warmUp + measured;
        var times = new List<double>[uploaders];
        long failures = 0;
        await Task.WhenAll(Enumerable.Range(0, uploaders).Select(u => Task.Run(async () =>
        {
            var mine = times[u] = new List<double>();
            for (int i = 0; clock.Elapsed < until; i++)
            {
                var body = Uploads.Body(Uploads.Json(Uploads.Device(u * 1000 + i % 1000), $"{u}-{i}", "1001", Ver, records), records);
                var started = clock.Elapsed;
                using var content = new ByteArrayContent(body);
                using var response = await http.PostAsync(url, content);
                var ended = clock.Elapsed;
                if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failures);
                if (started >= from && ended <= until) mine.Add((ended - started).TotalMilliseconds);
            }
        })));

        var sorted = times.SelectMany(t => t).Order().ToList();
        var (stored, bytes) = await store.SizeAsync();
        Console.WriteLine($"| {store.Kind} | {uploaders} | {records} | {sorted.Count / measured.TotalSeconds:N0} | {Latencies.Percentile(sorted, 0.5):F2} | " +
                          $"{Latencies.Percentile(sorted, 0.99):F2} | {failures} | {stored:N0} | {bytes / (double)stored:F0} |");
    }
}
