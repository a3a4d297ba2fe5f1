/*
 * Starts a telemetry collector on a free loopback port and posts one prebuilt body to it again and
 * again, each post waiting for the answer to the one before. The rate is therefore that of a
 * single sequential client, and building the body costs no measured time.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;
using TALVOR;

namespace Devkit.Bench;

public static class TelemetryBench
{
    private const string MixingKey = "BenchMixingKey-20chr";

    public static async Task RunAsync(Scratch work, int uploads)
    {
        await using var collector = await TelemetryCollector.StartAsync(work.Folder("telemetry"), new IPEndPoint(IPAddress.Loopback, 0), MixingKey, NullLoggerFactory.Instance);
        using var http = new HttpClient();
        var url = new Uri(collector.Address, TelemetryCollector.DevelopmentPath);
        // Each note is itself JSON held in a string, hence the double escaping: record 2 carries
        // "{\"n\":2}".
        string json = "{\"rid\":\"000001\",\"cid\":\"dev\",\"ver\":\"V1.0.0-0001.abcdef0.000001-1.0-1.0\",\"gaid\":\"unsupport\",\"deviceid\":\"d\",\"hcode\":\"42\",\"data\":["
            + string.Join(",", Enumerable.Range(0, 5).Select(i => $"{{\"eventid\":\"event{i}\",\"note\":\"{{\\\"n\\\":{i}}}\"}}")) + "]}";
        // The 16 digest bytes follow the compressed text but are computed over the uncompressed
        // JSON, the collector's own mixing key and the digit.
        byte[] body = [.. Compression.Compress(json), .. MD5.HashData(Encoding.UTF8.GetBytes(json + MixingKey + "5"))];

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < uploads; i++)
        {
            using var response = await http.PostAsync(url, new ByteArrayContent(body));
            // A refused upload throws here, so it can't pass for a fast one.
            response.EnsureSuccessStatusCode();
        }
        clock.Stop();
        Report.Line($"telemetry, {uploads} uploads of 5 records one at a time", clock, uploads, "uploads");
    }
}
