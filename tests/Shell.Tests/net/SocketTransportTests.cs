/*
 * Checks SocketTransport over a real loopback connection. The constructor builds a connected pair
 * of sockets: the transport wraps _client, and the tests play the remote peer with _server. Each
 * test starts the transport's loops without awaiting them, since they run until they fail or are
 * cancelled, and awaits them at the end to see how they finished. Waits on the transport are
 * bounded by LoopbackPeer.Patience.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using TALVOR.Remote;

namespace Shell.Tests.net;

/// <summary>The socket transport moves bytes, unchanged and in order, between a socket and its pipes, and nothing else.</summary>
public sealed class SocketTransportTests : IDisposable
{
    private readonly Socket _client;
    private readonly Socket _server;

    /// <summary>
    /// Port 0 lets the system pick a free port. Connect can finish before Accept is called because
    /// the listener's backlog takes the connection, so one thread is enough. Disposing the listener
    /// leaves the accepted socket open.
    /// </summary>
    public SocketTransportTests()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _client.Connect(listener.LocalEndPoint!);
        _server = listener.Accept();
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Writers pause at 65,536 unread bytes and resume at 32,768; the 10,000 bytes sent below stay
    /// under both.
    /// </summary>
    private SocketTransport Transport() =>
        new(_client, new PipeOptions(pauseWriterThreshold: 1 << 16, resumeWriterThreshold: 1 << 15, useSynchronizationContext: false), 4096, PipeScheduler.ThreadPool);

    [Fact]
    public async Task Bytes_written_to_the_output_reach_the_peer_and_the_peer_s_reach_the_input()
    {
        var transport = Transport();
        using var stop = new CancellationTokenSource();
        var draining = transport.DrainAsync(stop.Token);
        var filling = transport.FillAsync();
        // The cast keeps the low eight bits, so the values repeat every 256 bytes: index 256 gives
        // 0 and index 9,999 gives 15.
        byte[] outgoing = [.. Enumerable.Range(0, 10_000).Select(i => (byte)i)];

        await transport.Output.WriteAsync(outgoing);
        await transport.WaitSentAsync(outgoing.Length).WaitAsync(LoopbackPeer.Patience);
        var atPeer = new byte[outgoing.Length];
        // TCP keeps no message boundaries, so one receive may return only part of the data.
        for (int got = 0; got < atPeer.Length;) got += await _server.ReceiveAsync(atPeer.AsMemory(got));
        await _server.SendAsync(new byte[] { 7, 8, 9 });
        // Ending the peer's sending side is what makes FillAsync stop, after the three bytes have
        // arrived.
        _server.Shutdown(SocketShutdown.Send);

        // Awaiting the failure before reading lets a single ReadAsync return all three bytes
        // together with the completed flag.
        var failure = await Assert.ThrowsAsync<IOException>(() => filling.WaitAsync(LoopbackPeer.Patience));
        var received = await transport.Input.ReadAsync();
        Assert.Equal(outgoing, atPeer);
        Assert.Equal(outgoing.Length, transport.BytesSent);
        Assert.Equal("Data Receive error", failure.Message);
        Assert.Equal(new byte[] { 7, 8, 9 }, received.Buffer.ToArray());
        Assert.True(received.IsCompleted);
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => draining.WaitAsync(LoopbackPeer.Patience));
    }

    [Fact]
    public async Task A_wait_for_bytes_that_are_never_sent_fails_when_sending_ends()
    {
        var transport = Transport();
        using var stop = new CancellationTokenSource();
        var draining = transport.DrainAsync(stop.Token);
        // The wait is registered before the cancellation, so it is pending when sending ends.
        var waiting = transport.WaitSentAsync(1);

        stop.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => draining.WaitAsync(LoopbackPeer.Patience));
        await Assert.ThrowsAnyAsync<Exception>(() => waiting.WaitAsync(LoopbackPeer.Patience));
    }
}
