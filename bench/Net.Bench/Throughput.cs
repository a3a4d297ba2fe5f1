/*
 * Puts a plain receive loop and AyncSocket through the same number of loopback bytes and prints
 * rate, ratio and allocation. Run drives it: in each round Plain and then ThroughSocket start a
 * FrameServer of their own, read until the stream ends, and return seconds, a count and the bytes
 * the whole process allocated meanwhile. Run checks both counts before using the figures and drops
 * the warm-up rounds. PayloadBytes supplies the allocation that decoding cannot avoid, which is
 * taken off the socket's figure.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TALVOR.Remote;

namespace Net.Bench;

/// <summary>
/// Frames per second through <see cref="AyncSocket"/> against bytes per second of a plain receive loop
/// (the floor), in alternating rounds; and the bytes each allocates per frame over the whole process
/// against the decoded payload, the packet and body array every delivered frame must be.
/// </summary>
public static class Throughput
{
    public static void Run(long totalBytes, int frameSize, int warmRounds, int rounds)
    {
        // Integer division drops a partial frame, so both sides are asked for frames * frameSize
        // and not totalBytes: 1,000 bytes in 300-byte frames make 3 frames, or 900 bytes.
        long frames = totalBytes / frameSize;
        Console.WriteLine($"Throughput: {totalBytes >> 20} MiB in {frameSize}-byte frames ({frames} frames) a round, {rounds} rounds alternating after {warmRounds} not counted, medians");
        var plainRates = new List<double>();
        var socketRates = new List<double>();
        var ratios = new List<double>();
        // The lowest round is kept, not the median: the counter covers the whole process, so
        // unrelated allocations can only raise a round's figure. MaxValue lets the first counted
        // round replace it.
        double plainAllocated = double.MaxValue, socketAllocated = double.MaxValue;
        for (int round = 0; round < warmRounds + rounds; round++)
        {
            var (plainSeconds, plainBytes, plainBytesAllocated) = Plain(frames * frameSize);
            if (plainBytes != frames * frameSize) throw new InvalidOperationException($"The plain loop received {plainBytes} bytes.");
            var (seconds, counted, allocated) = ThroughSocket(frames * frameSize, frameSize);
            if (counted != frames) throw new InvalidOperationException($"The socket delivered {counted} frames, not {frames}.");
            if (round < warmRounds) continue; // first use: compiling through the tiers, pools
            plainRates.Add(plainBytes / plainSeconds);
            socketRates.Add(counted * frameSize / seconds);
            // Both sides move the same bytes, so plain time over socket time equals socket rate
            // over plain rate: 2.0 s against 2.5 s is 80 %. Taking it per round cancels a slowdown
            // that hits both halves of the round.
            ratios.Add(plainSeconds / seconds);
            plainAllocated = Math.Min(plainAllocated, (double)plainBytesAllocated / frames);
            socketAllocated = Math.Min(socketAllocated, (double)allocated / counted);
        }
        double payload = PayloadBytes(frameSize);
        Console.WriteLine($"  plain socket loop (count bytes):    {Median(plainRates) / 1e6,8:F0} MB/s, {plainAllocated,6:F1} bytes allocated/frame");
        Console.WriteLine($"  AyncSocket (cut, decode, decipher): {Median(socketRates) / 1e6,8:F0} MB/s, {socketAllocated,6:F1} bytes allocated/frame " +
                          $"({Median(socketRates) / frameSize,10:F0} frames/s)");
        Console.WriteLine($"  ratio: {Median(ratios):P0} of the plain loop (median of rounds; lowest {ratios.Min():P0}, highest {ratios.Max():P0}; goal: at least 90 %)");
        Console.WriteLine($"  allocation: {socketAllocated - payload:F1} bytes/frame above the decoded payload of {payload:F0} bytes (packet and body array)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count averages the two middle values: 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>What decoding one frame must allocate: the packet and its body.</summary>
    private static double PayloadBytes(int frameSize)
    {
        // The array is made before the first reading, so its own size stays out of the result;
        // storing each packet in it keeps the allocations from being optimized away. The body
        // length is frameSize - 6, so a frame size below 6 throws.
        const int count = 1000;
        var kept = new Packet[count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) kept[i] = new Packet { body = new byte[frameSize - 6] };
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / count;
    }

    private static (double Seconds, long Bytes, long Allocated) Plain(long totalBytes)
    {
        using var server = new FrameServer(totalBytes, 1024);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.Port);
        // Read after the connect, so the server and the connection are not counted, while the
        // receive buffer is, spread over all frames.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var buffer = new byte[64 * 1024];
        long received = 0;
        var sw = Stopwatch.StartNew();
        // Receive returns 0 once the server has ended its side of the connection, and only that
        // ends the loop.
        int n;
        while ((n = socket.Receive(buffer)) > 0) received += n;
        double seconds = sw.Elapsed.TotalSeconds;
        return (seconds, received, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
    }

    private static (double Seconds, long Frames, long Allocated) ThroughSocket(long totalBytes, int frameSize)
    {
        using var server = new FrameServer(totalBytes, frameSize);
        long counted = 0;
        using var ended = new ManualResetEventSlim();
        // The plain increment relies on packets being handed over one at a time, and on the last
        // one coming before SocketClosed; Run's count check would show a loss.
        var socket = new AyncSocket
        {
            PacketProcesser = p => counted++,
            SocketClosed = _ => ended.Set(),
        };
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        // The returned task is not awaited: SocketClosed sets the event that ends the measurement.
        // The time here includes connecting.
        _ = socket.ConnectAsync("127.0.0.1", server.Port, false);
        ended.Wait();
        double seconds = sw.Elapsed.TotalSeconds;
        return (seconds, counted, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
    }
}
