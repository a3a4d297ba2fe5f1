/*
 * Times HTTP downloads from a resource server on loopback: one big file streamed five times, then
 * a small version file fetched one at a time and 16 at once. RunAsync writes both files into the
 * scratch folder before it starts a server, and its two servers share that folder. SmallFilesAsync
 * runs against each in turn, so its two pairs of report lines differ by the TransferLog given to
 * the second.
 */
using System.Diagnostics;
using System.Net;
using Devkit.Serving.Resources;
using Devkit.Serving.Transfers;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Bench;

public static class ResourceBench
{
    public static async Task RunAsync(Scratch work, int bigFileBytes, int smallRequests)
    {
        string root = work.Folder("served");
        var big = new byte[bigFileBytes];
        // The fixed seed gives the same bytes on each run.
        new Random(2).NextBytes(big);
        await File.WriteAllBytesAsync(Path.Combine(root, "big.bin"), big);
        // A version file in a region's tree, as the shell asks for it: a recorded response also looks up the tree's version.
        string tree = Directory.CreateDirectory(Path.Combine(root, "000001", "down", "android")).FullName;
        await File.WriteAllTextAsync(Path.Combine(tree, "info.txt"), "{\"ver\":\"2.0\",\"filelist\":[\"" + new string('x', 380) + "\"]}");

        // Port 0 lets the system pick a free port, so the URLs below are built from
        // server.Address.
        await using var server = await ResourceServer.StartAsync(root, new IPEndPoint(IPAddress.Loopback, 0), FaultOptions.None, [], NullLoggerFactory.Instance);
        using var http = new HttpClient();
        var bigUrl = new Uri(server.Address, "/big.bin");
        var smallUrl = new Uri(server.Address, "/000001/down/android/info.txt?t=202612231200");
        await http.GetByteArrayAsync(smallUrl); // warm up

        var clock = Stopwatch.StartNew();
        const int downloads = 5;
        for (int i = 0; i < downloads; i++)
        {
            // Returns once the headers are in, so the body is drained to Stream.Null instead of
            // being buffered whole in memory.
            using var response = await http.GetAsync(bigUrl, HttpCompletionOption.ResponseHeadersRead);
            await (await response.Content.ReadAsStreamAsync()).CopyToAsync(Stream.Null);
        }
        clock.Stop();
        // With 64 << 20 bytes the label says 64 MiB and the amount is 5 x 64 = 320 MiB.
        Report.Line($"download {bigFileBytes >> 20} MiB x {downloads}", clock, (double)downloads * bigFileBytes / (1 << 20), "MiB");

        await SmallFilesAsync(http, smallUrl, smallRequests, "");

        // As serve runs it: every file response recorded for the telemetry dashboard.
        await using var recording = await ResourceServer.StartAsync(root, new IPEndPoint(IPAddress.Loopback, 0), FaultOptions.None, [], NullLoggerFactory.Instance,
            transfers: new TransferLog());
        var recordedUrl = new Uri(recording.Address, smallUrl.PathAndQuery);
        // Warms up the second server outside the clock, as the first was.
        await http.GetByteArrayAsync(recordedUrl);
        await SmallFilesAsync(http, recordedUrl, smallRequests, ", recorded");
    }

    private static async Task SmallFilesAsync(HttpClient http, Uri url, int requests, string label)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < requests; i++) await http.GetByteArrayAsync(url);
        clock.Stop();
        Report.Line($"small file, {requests} requests one at a time{label}", clock, requests, "requests");

        clock.Restart();
        await Parallel.ForAsync(0, requests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (_, ct) => await http.GetByteArrayAsync(url, ct));
        clock.Stop();
        Report.Line($"small file, {requests} requests 16 at once{label}", clock, requests, "requests");
    }
}
