/*
 * Fills a store with generated runs and transfers, then times the dashboard's endpoints against it
 * one request at a time. RunAsync lets FillAsync write through a store of its own, closes that,
 * and opens a second one for the collector that answers the requests. Filling time goes to the
 * error stream, so standard output holds only table rows. Random seeds are fixed, so two stores
 * filled with the same count get the same choices, placed relative to the current time.
 */
using System.Diagnostics;
using System.Net;
using Devkit.Serving.Telemetry;
using Devkit.Serving.Transfers;
using Microsoft.Extensions.Logging.Abstractions;

namespace Telemetry.Bench;

/// <summary>
/// The dashboard's JSON endpoints over a store holding <c>records</c> records (runs of ten records over the
/// last seven days, from 20,000 devices, 5 app versions, 3 resource versions and 8 channels, a tenth of them
/// stopping early at each step) and as many transfers of 8 files in 3 versions: each endpoint asked over
/// HTTP, after a warm-up, with its median and slowest time.
/// </summary>
public static class DashboardBench
{
    private const int RecordsPerRun = 10, Devices = 20_000, Asks = 30, WarmUps = 3;

    public static readonly string[] Endpoints = ["/api/launches", "/api/funnel", "/api/versions", "/api/channels", "/api/downloads", "/records?limit=20"];

    public static async Task RunAsync(BenchStore store, int records)
    {
        var fill = Stopwatch.StartNew();
        // The block disposes the writer before the collector opens the same location.
        await using (var writer = store.Open())
        {
            await FillAsync(writer, records);
        }
        Console.Error.WriteLine($"{store.Kind}: {records:N0} records and transfers stored in {fill.Elapsed.TotalSeconds:F0} s");

        await using var collector = await TelemetryCollector.StartAsync(store.Open(), new IPEndPoint(IPAddress.Loopback, 0), Uploads.MixingKey, NullLoggerFactory.Instance);
        using var http = new HttpClient();
        foreach (var endpoint in Endpoints)
        {
            var url = new Uri(collector.Address, endpoint);
            var times = new List<double>();
            for (int i = 0; i < WarmUps + Asks; i++)
            {
                // The clock runs until the whole body has been read, so the time includes
                // producing and transferring the JSON and not just the headers.
                var clock = Stopwatch.StartNew();
                using var response = await http.GetAsync(url);
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync();
                // The first 3 of 33 requests are dropped, leaving 30 times. Sorting them
                // afterwards is what makes the last one the slowest.
                if (i >= WarmUps) times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"| {store.Kind} | {records:N0} | `{endpoint}` | {Latencies.Percentile(times, 0.5):F1} | {times[^1]:F1} |");
        }
    }

    private static async Task FillAsync(TelemetryStore store, int records)
    {
        var now = DateTimeOffset.UtcNow;
        // Rounds down to whole runs: 1,005 records asked for become 100 runs, or 1,000 records.
        int runs = records / RecordsPerRun;
        string[] apps = ["1.0.0", "1.0.1", "1.1.0", "1.2.0", "2.0.0"], resources = ["20261201.1", "20261215.1", "20270101.1"];
        // Shared by the 16 workers. Starting at -1 makes the first increment return 0, and each
        // run number goes to one worker; a number at or past runs ends the worker that drew it.
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            for (int run; (run = Interlocked.Increment(ref next)) < runs;)
            {
                // Seeded by the run number, so a run's content does not depend on which worker
                // takes it.
                var random = new Random(run);
                var at = now.AddSeconds(-random.Next(7 * 24 * 3600));
                string ver = $"V{apps[random.Next(apps.Length)]}-0199.15fc8a8.000001-{resources[random.Next(resources.Length)]}-1.0";
                var events = new List<TelemetryEvent> { new("appstart", "") };
                foreach (var (step, note) in new[] { ("downfile_start", "{\"downcount\":3}"), ("downfile_end", "{\"durationtime\":1.25}"), ("loadapp", "{\"appstarttime\":2.5}") })
                {
                    // Leaving at each step with a chance of 0.1 lets about 90 %, 81 % and 73 % of
                    // runs reach the three steps. The loop below fills a run up to ten events
                    // either way: one that stops at once has its appstart and nine round_end
                    // events.
                    if (random.NextDouble() < 0.1) break;
                    events.Add(new(step, note));
                }
                while (events.Count < RecordsPerRun) events.Add(new("round_end", $"{{\"score\":{random.Next(1000)}}}"));
                var upload = new TelemetryUpload("000001", $"{1000 + random.Next(8)}", ver, "unsupport", Uploads.Device(random.Next(Devices)), run.ToString(), events);
                await store.AddAsync(upload, at);
            }
        })));

        string[] files = ["info.txt", "zkgame.dat", "zkgame.dat.sig", "common", "ui", "gallery", "sfx", "levels.json"];
        var transfers = new Random(7);
        // Stores in batches to bound the work of each call: 250,000 transfers go in as 100,000,
        // 100,000 and 50,000.
        for (int done = 0; done < records; done += 100_000)
        {
            // The sequence is lazy and draws from the shared generator as it is read, so
            // enumerating it twice would give different transfers. The exponential spreads
            // durations from 1 ms to about 2,980 ms with half of them below 55 ms, many short and
            // few long.
            var batch = Enumerable.Range(0, Math.Min(100_000, records - done)).Select(_ => new FileTransfer(
                now.AddSeconds(-transfers.Next(7 * 24 * 3600)), files[transfers.Next(files.Length)], resources[transfers.Next(resources.Length)],
                transfers.Next(100, 300_000), TimeSpan.FromMilliseconds(Math.Exp(transfers.NextDouble() * 8)), Failed: transfers.NextDouble() < 0.03));
            await store.AddTransfersAsync(TransferTally.Of(batch));
        }
    }
}
