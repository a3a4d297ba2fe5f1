/*
 * Compares two receivers fed the same number of bytes by a FrameServer, running both in each round
 * and printing their best rates and the ratio. Run checks each receiver's total before using its
 * time, so a short transfer ends the benchmark with an exception instead of a misleading figure.
 * Both receivers learn that the data is over from the connection's end, not from a count.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TALVOR.Remote;

namespace Net.Bench;

/// <summary>Frames per second through <see cref="AyncSocket"/> against bytes per second of a plain receive loop.</summary>
public static class Throughput
{
    public static void Run(long totalBytes, int frameSize, int rounds)
    {
        // Integer division drops a partial last frame. Both receivers are then given frames *
        // frameSize bytes, so the totals can be compared exactly: 1 GiB in 1024-byte frames gives
        // 1,048,576.
        long frames = totalBytes / frameSize;
        Console.WriteLine($"Throughput: {totalBytes >> 20} MiB in {frameSize}-byte frames ({frames} frames), best of {rounds} rounds");
        // Each best is kept on its own, so the printed ratio may pair rates from different rounds.
        // The allocation figure is a minimum and starts at MaxValue so that the first round
        // replaces it.
        double plainBest = 0, socketBest = 0, socketFramesBest = 0, allocatedPerFrame = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            var (plainSeconds, plainBytes) = Plain(frames * frameSize, frameSize);
            if (plainBytes != frames * frameSize) throw new InvalidOperationException($"The plain loop received {plainBytes} bytes.");
            plainBest = Math.Max(plainBest, plainBytes / plainSeconds);

            var (seconds, counted, allocated) = ThroughSocket(frames * frameSize, frameSize);
            if (counted != frames) throw new InvalidOperationException($"The socket delivered {counted} frames, not {frames}.");
            socketBest = Math.Max(socketBest, counted * frameSize / seconds);
            socketFramesBest = Math.Max(socketFramesBest, counted / seconds);
            allocatedPerFrame = Math.Min(allocatedPerFrame, (double)allocated / counted);
        }
        Console.WriteLine($"  plain socket loop (count bytes):    {plainBest / 1e6,8:F0} MB/s");
        Console.WriteLine($"  AyncSocket (cut, decode, decipher): {socketBest / 1e6,8:F0} MB/s, {socketFramesBest,10:F0} frames/s, {allocatedPerFrame:F0} bytes allocated/frame");
        Console.WriteLine($"  ratio: {socketBest / plainBest:P0} of the plain loop (goal: at least 50 %)");
    }

    private static (double Seconds, long Bytes) Plain(long totalBytes, int frameSize)
    {
        using var server = new FrameServer(totalBytes, frameSize);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.Port);
        var buffer = new byte[64 * 1024];
        long received = 0;
        var sw = Stopwatch.StartNew();
        // Receive returns 0 once the peer has finished sending, which is what ends the loop.
        int n;
        while ((n = socket.Receive(buffer)) > 0) received += n;
        return (sw.Elapsed.TotalSeconds, received);
    }

    private static (double Seconds, long Frames, long Allocated) ThroughSocket(long totalBytes, int frameSize)
    {
        using var server = new FrameServer(totalBytes, frameSize);
        long counted = 0;
        using var ended = new ManualResetEventSlim();
        var socket = new AyncSocket
        {
            PacketProcesser = p => counted++,
            SocketClosed = _ => ended.Set(),
        };
        // This counter covers the whole process, so the figure includes connecting and whatever
        // the server allocates here meanwhile.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        _ = socket.ConnectAsync("127.0.0.1", server.Port, false);
        // There is no timeout: the method continues only when SocketClosed is raised, and only
        // then reads the count.
        ended.Wait();
        // Read before the precise allocation total, so that the cost of that query stays out of
        // the time.
        double seconds = sw.Elapsed.TotalSeconds;
        return (seconds, counted, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
    }
}
