using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Net.Bench;

/// <summary>A loopback server that streams a fixed number of identical frames to its first client, then closes.</summary>
public sealed class FrameServer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Task _sending;

    public FrameServer(long totalBytes, int frameSize)
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen();
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _sending = Task.Run(() => Stream(totalBytes, frameSize));
    }

    public int Port { get; }

    /// <summary>Frame bytes: length field, identifier 0 and a body of 'x's (enciphered or not makes no difference to the cost).</summary>
    public static byte[] Frame(int frameSize)
    {
        var f = new byte[frameSize];
        BinaryPrimitives.WriteInt32BigEndian(f, frameSize - 4);
        f.AsSpan(6).Fill((byte)'x');
        return f;
    }

    private async Task Stream(long totalBytes, int frameSize)
    {
        using var client = await _listener.AcceptAsync();
        var frame = Frame(frameSize);
        const int framesPerWrite = 64;
        var block = new byte[frameSize * framesPerWrite];
        for (int i = 0; i < framesPerWrite; i++) frame.CopyTo(block, i * frameSize);
        for (long sent = 0; sent < totalBytes; sent += block.Length)
            await client.SendAsync(block, SocketFlags.None);
        client.Shutdown(SocketShutdown.Send);
    }

    public void Dispose()
    {
        _sending.Wait();
        _listener.Dispose();
    }
}
