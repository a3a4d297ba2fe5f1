/*
 * Times a resource server through real HTTP requests, in three stretches that share one client,
 * one stopwatch and one served folder. The files are written before the server starts on that
 * folder, and the URLs are built after it, because port 0 lets the system choose the port. An
 * untimed request comes first, so connection set-up stays out of the figures.
 */
using System.Diagnostics;
using System.Net;
using Devkit.Serving.Resources;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Bench;

public static class ResourceBench
{
    public static async Task RunAsync(Scratch work, int bigFileBytes, int smallRequests)
    {
        string root = work.Folder("served");
        var big = new byte[bigFileBytes];
        new Random(2).NextBytes(big);
        await File.WriteAllBytesAsync(Path.Combine(root, "big.bin"), big);
        await File.WriteAllTextAsync(Path.Combine(root, "info.txt"), new string('x', 400));

        await using var server = await ResourceServer.StartAsync(root, new IPEndPoint(IPAddress.Loopback, 0), FaultOptions.None, [], NullLoggerFactory.Instance);
        using var http = new HttpClient();
        var bigUrl = new Uri(server.Address, "/big.bin");
        var smallUrl = new Uri(server.Address, "/info.txt?t=202612231200");
        await http.GetByteArrayAsync(smallUrl); // warm up

        var clock = Stopwatch.StartNew();
        const int downloads = 5;
        for (int i = 0; i < downloads; i++)
        {
            // Returning at the headers keeps HttpClient from buffering the 64 MiB body; copying to
            // Stream.Null then drains it, so the clock covers the whole transfer.
            using var response = await http.GetAsync(bigUrl, HttpCompletionOption.ResponseHeadersRead);
            await (await response.Content.ReadAsStreamAsync()).CopyToAsync(Stream.Null);
        }
        clock.Stop();
        // The cast comes before the multiplication, so the product can't overflow an int: 5
        // downloads of 67,108,864 bytes give 320 MiB.
        Report.Line($"download {bigFileBytes >> 20} MiB x {downloads}", clock, (double)downloads * bigFileBytes / (1 << 20), "MiB");

        clock.Restart();
        for (int i = 0; i < smallRequests; i++) await http.GetByteArrayAsync(smallUrl);
        clock.Stop();
        Report.Line($"small file, {smallRequests} requests one at a time", clock, smallRequests, "requests");

        clock.Restart();
        await Parallel.ForAsync(0, smallRequests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (_, ct) => await http.GetByteArrayAsync(smallUrl, ct));
        clock.Stop();
        Report.Line($"small file, {smallRequests} requests 16 at once", clock, smallRequests, "requests");
    }
}
