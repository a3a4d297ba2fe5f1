/*
 * Records events through the static Recdata recorder and reads them back over HTTP from a
 * collector that listens on loopback. The constructor starts the collector over a temporary
 * folder, the test steps the engine until the uploads have landed, and Dispose takes everything
 * down. Blocking waits go through Task.Run, because a continuation bound to the blocked main
 * thread could not run.
 */
using System.Net;
using System.Text.Json;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;
using TALVOR;
using Tests.Common;

namespace Devkit.Tests.Serving;

/// <summary>
/// The shell's recorder against the devkit's collector, which checks every tag with the build's mixing
/// string. The test thread is the engine's main thread, so the collector is started, asked and stopped
/// on the thread pool.
/// </summary>
[Collection("Engine")]
public sealed class RecdataUploadTests : IDisposable
{
    private static readonly HttpClient Http = new();

    private readonly EngineScope _scope = new();
    private readonly TempFolder _folder = new();
    private readonly TelemetryCollector _collector;

    public RecdataUploadTests()
    {
        // Port 0 lets the system pick a free port, so the URLs are built from the collector's
        // Address.
        _collector = Task.Run(() => TelemetryCollector.StartAsync(_folder.Path, new IPEndPoint(IPAddress.Loopback, 0), TelemetryBodies.BuildMixingKey,
            NullLoggerFactory.Instance)).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The engine scope ends while the collector still listens, and the folder goes last, after
        // the collector that works in it has stopped.
        _scope.Dispose();
        Task.Run(() => _collector.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _folder.Dispose();
    }

    /// <summary>The stored records, newest first.</summary>
    private JsonElement[] Records() => Task.Run(async () =>
    {
        using var response = await Http.GetAsync(new Uri(_collector.Address, "/records?limit=1000"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.EnumerateArray().ToArray();
    }).GetAwaiter().GetResult();

    [Fact]
    public void Every_batch_is_accepted_and_stored_with_the_identity_of_the_install()
    {
        // These five values must come back as rid, cid, ver, gaid and deviceid on each record.
        Recdata.Instance.Reset(new Uri(_collector.Address, TelemetryCollector.DevelopmentPath).AbsoluteUri,
            "000001", "1001", "V1.0.0-0001.abcdef0", "unsupport", "d3v1ce");
        Recdata.Rec("appstart");
        Recdata.Rec("unzip", new Dictionary<string, string> { ["unziptime"] = "0.25", ["file"] = "ré s.zip" });
        for (int i = 0; i < 5; i++) Recdata.Rec("step" + i);

        JsonElement[] records = [];
        // Two named events and five steps make seven. A surplus also ends the wait and then fails
        // the exact comparison below.
        _scope.StepUntil(() => (records = Records()).Length >= 7, "seven stored records");

        // Newest first reverses the recording order, which puts "unzip" at index 5 and "appstart"
        // at index 6.
        Assert.Equal(["step4", "step3", "step2", "step1", "step0", "unzip", "appstart"],
            records.Select(r => r.GetProperty("eventid").GetString()));
        Assert.Equal("{\"unziptime\":\"0.25\",\"file\":\"ré s.zip\"}", records[5].GetProperty("note").GetString());
        Assert.Equal("", records[6].GetProperty("note").GetString());
        foreach (var r in records)
        {
            Assert.Equal(("000001", "1001", "V1.0.0-0001.abcdef0", "unsupport", "d3v1ce"),
                (r.GetProperty("rid").GetString(), r.GetProperty("cid").GetString(), r.GetProperty("ver").GetString(),
                 r.GetProperty("gaid").GetString(), r.GetProperty("deviceid").GetString()));
            Assert.Matches("^[0-9]+$", r.GetProperty("hcode").GetString());
        }
        // The hcode value is not known beforehand, only that it is numeric and shared by the whole
        // run.
        Assert.Single(records.Select(r => r.GetProperty("hcode").GetString()).Distinct());
    }
}
