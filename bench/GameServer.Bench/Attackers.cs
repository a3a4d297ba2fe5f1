using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace GameServerBench;

/// <summary>Clients that try to take the server's memory; each one the server closes comes back.</summary>
public static class Attackers
{
    private static readonly PacketProcessor Processor = new();

    /// <summary>A 16 KiB echo request.</summary>
    private static readonly byte[] Echo = Packet.ToBytes(Processor.ToPacket(
        new OperationJson { OP = "C2S_Echo", mbody = "{\"pad\":\"" + new string('x', 16 * 1024) + "\"}" }, Packet.PacketId.Empty));

    /// <summary>All of a frame at the client's length cap but its last byte.</summary>
    private static readonly byte[] LargePartial = Partial(AyncSocket.DefaultMaxFrameLength, AyncSocket.DefaultMaxFrameLength + 3);

    /// <summary>100 bytes of a frame of 1,000.</summary>
    private static readonly byte[] SmallPartial = Partial(1000, 100);

    private static long _closed;

    /// <summary>Attackers the server has closed so far.</summary>
    public static long Closed => Interlocked.Read(ref _closed);

    /// <summary>Sends a 16 KiB echo every 5 ms; reads 4 KiB every 100 ms when <paramref name="reads"/>, else never.</summary>
    public static async Task SlowReaderAsync(IPEndPoint server, bool reads, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            using var gone = CancellationTokenSource.CreateLinkedTokenSource(stop);
            try
            {
                await socket.ConnectAsync(server, stop);
                var reading = reads ? ReadSlowlyAsync(socket, gone) : Task.CompletedTask;
                while (!gone.IsCancellationRequested)
                {
                    await socket.SendAsync(Echo, gone.Token);
                    await Task.Delay(5, gone.Token);
                }
                await reading;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException) { }
            if (stop.IsCancellationRequested) return;
            Interlocked.Increment(ref _closed);
            await Pause(TimeSpan.FromMilliseconds(100), stop);
        }
    }

    /// <summary>Sends a partial frame (large or small), then only reads (heartbeats) until the server closes it.</summary>
    public static async Task StalledAsync(IPEndPoint server, bool large, CancellationToken stop)
    {
        var buffer = new byte[4096];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(server, stop);
                await socket.SendAsync(large ? LargePartial : SmallPartial, stop);
                while (await socket.ReceiveAsync(buffer, stop) > 0) { }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException) { }
            if (stop.IsCancellationRequested) return;
            Interlocked.Increment(ref _closed);
            await Pause(TimeSpan.FromSeconds(1), stop);
        }
    }

    private static async Task ReadSlowlyAsync(Socket socket, CancellationTokenSource gone)
    {
        var buffer = new byte[4096];
        try
        {
            while (await socket.ReceiveAsync(buffer, gone.Token) > 0) await Task.Delay(100, gone.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { }
        gone.Cancel();
    }

    private static byte[] Partial(int length, int bytes)
    {
        var frame = new byte[bytes];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        return frame;
    }

    private static async Task Pause(TimeSpan time, CancellationToken stop)
    {
        try { await Task.Delay(time, stop); }
        catch (OperationCanceledException) { }
    }
}
