/*
 * Checks how the telemetry collector behaves when its PostgreSQL store can't be reached, lacks the
 * database, or stops and returns under load. The first two tests start against a closed port and a
 * missing database: one keeps serving 503, the other ends the command with exit code 1. The last
 * runs parallel uploaders through the phases of an outage, then compares the answers they got with
 * the rows in the table and with the log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Devkit.CommandLine;
using Devkit.Serving.Telemetry;
using Devkit.Tests.CommandLine;
using Devkit.Tests.Serving;
using Microsoft.Extensions.Logging;

namespace Devkit.Tests.Telemetry;

/// <summary>The collector while its PostgreSQL server is stopped in the middle of a stream of uploads, and started again.</summary>
[Collection("PostgreSQL")]
public sealed class PostgresOutageTests(PostgresServer postgres)
{
    /// <summary>
    /// Enough is how many uploads of one phase must get the same status before the test moves on,
    /// about six or seven for each of the eight uploaders.
    /// </summary>
    private const int Uploaders = 8, Records = 10, Enough = 50;

    /// <summary>Each upload of the stream, in the phase it was sent in.</summary>
    private enum Phase { Up, Stopping, Down, Starting, Back }

    [Fact]
    public async Task ACollectorStartedWhileItsServerIsUnreachableStartsAnswering503AndLogsOneLine()
    {
        // Binding to port 0 gets a free port from the system, and stopping the listener leaves a
        // port on which nothing answers.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var log = new CapturedLog();
        await using var collector = await TelemetryCollector.StartAsync(TelemetryStore.Open(StoreLocation.Parse($"postgres://postgres@127.0.0.1:{closed}/telemetry"), "."),
            new IPEndPoint(IPAddress.Loopback, 0), TelemetryBodies.BuildMixingKey, log.Factory).Within();

        // Several refused uploads, and the read below, must together leave a single warning.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await StoreRig.PostAsync(collector.Address, StoreRig.Upload($"{i}", [("appstart", "")])));
        using var http = new HttpClient();
        using var records = await http.GetAsync(new Uri(collector.Address, "/records"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, records.StatusCode);
        Assert.Equal("5", records.Headers.RetryAfter?.ToString());
        var warning = Assert.Single(log.Messages, m => m.Level == LogLevel.Warning);
        Assert.StartsWith($"The telemetry store (PostgreSQL postgres@127.0.0.1:{closed}/telemetry) is unavailable: ", warning.Message);
    }

    [Fact]
    public async Task ADatabaseThatIsNotThereStopsServeAtTheStartWithOneLine()
    {
        using var root = new TempFolder();
        var terminal = new CapturedTerminal();

        int exitCode = await new DevkitCommand(terminal.Terminal).RunAsync(["serve", "--root", root.Path, "--resources", "127.0.0.1:0", "--telemetry", "127.0.0.1:0",
            "--game", "127.0.0.1:0", "--store", postgres.Cluster.Address("not_there")]).Within();

        Assert.Equal(1, exitCode);
        // Compares the whole list of error lines, so any extra output fails too.
        Assert.Equal([$"devkit: The telemetry store (PostgreSQL postgres@127.0.0.1:{postgres.Cluster.Port}/not_there) refused the collector: 3D000: database \"not_there\" does not exist."],
            terminal.ErrorLines);
    }

    [Fact]
    public async Task WhileTheDatabaseIsDownUploadsAre503AndAfterItEveryAcknowledgedUploadIsInTheTable()
    {
        await using var rig = await StoreRig.CreateAsync(StoreRig.Postgres, postgres);
        var log = new CapturedLog();
        var collector = await rig.StartAsync(logs: log.Factory);
        var outcomes = new ConcurrentQueue<(string Hcode, HttpStatusCode? Status, Phase Phase)>();
        var phase = Phase.Up;
        // Keyed by phase and status. Whichever side comes first, the waiting test or an uploader,
        // creates the source through GetOrAdd and the other finds it.
        var reached = new ConcurrentDictionary<(Phase, HttpStatusCode), TaskCompletionSource>();
        Task Seen(Phase p, HttpStatusCode status) => reached.GetOrAdd((p, status), _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).Task.Within();
        using var stop = new CancellationTokenSource();

        var uploaders = Enumerable.Range(0, Uploaders).Select(u => Task.Run(async () =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                // Read before sending, so an upload answered after a phase change still counts for
                // the phase it was sent in.
                var sentIn = phase;
                string hcode = $"{u}-{i}";
                var status = await StoreRig.PostAsync(collector.Address, StoreRig.Upload(hcode, StoreRig.Numbered(Records)));
                // Queued before counting, so the upload includes itself: with 49 alike already
                // queued, this one makes 50 and releases the wait.
                outcomes.Enqueue((hcode, status, sentIn));
                if (status is HttpStatusCode s && outcomes.Count(o => o.Phase == sentIn && o.Status == s) >= Enough)
                    reached.GetOrAdd((sentIn, s), _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
            }
        })).ToList();

        // The finally block restarts the server even when a wait times out, because the cluster
        // comes from the fixture and isn't this test's own.
        try
        {
            await Seen(Phase.Up, HttpStatusCode.OK);
            phase = Phase.Stopping;
            await postgres.Cluster.StopAsync();
            phase = Phase.Down;
            await Seen(Phase.Down, HttpStatusCode.ServiceUnavailable);
        }
        finally
        {
            phase = Phase.Starting;
            await postgres.Cluster.StartAgainAsync();
        }
        phase = Phase.Back;
        await Seen(Phase.Back, HttpStatusCode.OK);
        // Also finds the line if it was logged before this call.
        await log.WaitForAsync(m => m.StartsWith("The telemetry store (", StringComparison.Ordinal) && m.Contains("answers again", StringComparison.Ordinal)).Within();
        // The token is checked only between uploads, so each one in flight finishes and is queued.
        // Waiting for the uploaders then makes the outcomes final before they are examined.
        stop.Cancel();
        await Task.WhenAll(uploaders).Within();

        // A null status fails here as well. While the server is stopping or starting, either
        // answer is accepted.
        Assert.All(outcomes, o => Assert.True(o.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"{o.Hcode} in {o.Phase}: {o.Status}"));
        Assert.All(outcomes.Where(o => o.Phase == Phase.Down), o => Assert.Equal(HttpStatusCode.ServiceUnavailable, o.Status));
        var stored = (await rig.QueryAsync("SELECT hcode, COUNT(*) FROM records GROUP BY hcode")).ToDictionary(r => (string)r[0], r => Convert.ToInt32(r[1]));
        // An acknowledged upload with no rows counts as 0 and fails, just as one with 9 of its 10
        // records does.
        foreach (var o in outcomes.Where(o => o.Status == HttpStatusCode.OK))
            Assert.True(stored.GetValueOrDefault(o.Hcode) == Records, $"{o.Hcode}, answered 200 in {o.Phase}, has {stored.GetValueOrDefault(o.Hcode)} records");
        // Covers uploads that weren't acknowledged too: one may be in the table, but only whole,
        // never with part of its records.
        Assert.All(stored, upload => Assert.Equal(Records, upload.Value));

        // One line when the store stops answering and one when it answers again, not one per refused upload.
        var lines = log.Messages.Where(m => m.Message.StartsWith("The telemetry store (", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 2, string.Join("\n", lines));
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Matches(@"^The telemetry store \(PostgreSQL postgres@127\.0\.0\.1:\d+/test_\w+\) is unavailable: .+; answering 503 and trying it again at each request until it answers\.$", lines[0].Message);
        Assert.Equal(LogLevel.Information, lines[1].Level);
        Assert.EndsWith(") answers again; storing again.", lines[1].Message);
        // Shows that the single warning stood for at least 50 refusals.
        Assert.True(outcomes.Count(o => o.Status == HttpStatusCode.ServiceUnavailable) >= Enough);
    }
}
