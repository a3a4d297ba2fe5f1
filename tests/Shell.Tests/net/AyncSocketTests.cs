using System.Net;
using System.Net.Sockets;
using TALVOR.Remote;
using Tests.Common;

namespace Shell.Tests.net;

public sealed class AyncSocketTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();

    public void Dispose() => _peer.Dispose();

    /// <summary>
    /// Returns only once the "connected" event is recorded, so whatever a test does next is
    /// recorded after it. That is why the expected lists start with "connected".
    /// </summary>
    private (SocketRecorder Client, PeerConnection Server) Connected()
    {
        var client = new SocketRecorder().Connect(_peer.Port);
        var server = _peer.Accept();
        client.WaitForEvents(1);
        return (client, server);
    }

    /// <summary>
    /// Each row names a way of sending, matched by the switch in the test, and the events it must
    /// produce. "packet 3 " ends in a space because the recorder writes the body after it and that
    /// frame has none.
    /// </summary>
    public static TheoryData<string, string[]> Deliveries => new()
    {
        { "whole", ["packet 0 {\"A\":{}}"] },
        { "split", ["packet 0 {\"Sample\":{\"uid\":7,\"name\":\"a:b\"}}"] },
        { "several", ["packet 0 {\"A\":1}", "packet 0 {\"B\":2}", "packet 0 {\"C\":3}"] },
        { "partial", ["packet 0 {\"A\":{}}", "packet 0 {\"B\":{}}"] },
        { "six bytes", ["packet 3 "] },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Frames_are_delivered_whole_once_and_in_order_however_they_arrive(string how, string[] expected)
    {
        var (client, server) = Connected();
        switch (how)
        {
            case "whole": server.Send("{\"A\":{}}"); break;
            case "split": server.SendSplit("{\"Sample\":{\"uid\":7,\"name\":\"a:b\"}}"); break;
            case "several": server.SendMany("{\"A\":1}", "{\"B\":2}", "{\"C\":3}"); break;
            case "partial":
                var a = LoopbackPeer.Frame("{\"A\":{}}");
                var b = LoopbackPeer.Frame("{\"B\":{}}");
                // The first write carries all of a and five bytes of b, which ends inside b's
                // two-byte identifier (four length bytes plus one). The client must deliver a at
                // once and keep the five bytes until the rest comes.
                server.SendRaw(a.Concat(b[..5]).ToArray());
                server.SendRaw(b[5..]);
                break;
            // Four length bytes and two identifier bytes with no body: the length field is 2, the
            // smallest value accepted.
            case "six bytes": server.SendRaw(LoopbackPeer.Frame("", id: 3)); break;
        }

        var events = client.WaitForEvents(1 + expected.Length);

        Assert.Equal(["connected", .. expected], events);
        // Closing and reading to the end shows that no packet was delivered twice or late after
        // the wait above was met.
        client.Socket.Close(NetState.Closed);
        Assert.Equal(["connected", .. expected, "closed Closed"], client.WaitForEnd());
    }

    [Fact]
    public void The_peer_closing_reports_ConnLost_once_after_every_frame_it_sent()
    {
        var (client, server) = Connected();
        server.SendMany("{\"A\":1}", "{\"B\":2}", "{\"C\":3}");
        // The peer closes right after its write, so the client may learn of the end with frames
        // still unread; they must come out before ConnLost.
        server.Close();

        Assert.Equal(
            ["connected", "packet 0 {\"A\":1}", "packet 0 {\"B\":2}", "packet 0 {\"C\":3}", "closed ConnLost"],
            client.WaitForEnd());
    }

    [Fact]
    public void Close_twice_or_from_two_threads_at_once_reports_exactly_one_state()
    {
        // The outcome depends on thread timing, so the race is repeated with a fresh connection
        // each round.
        for (int round = 0; round < 20; round++)
        {
            var (client, server) = Connected();
            // Both threads wait here until the other is ready, which makes their Close calls
            // overlap as closely as possible.
            using var start = new Barrier(2);
            var states = new[] { NetState.Closed, NetState.ConnLost };
            var threads = states.Select(s => new Thread(() =>
            {
                start.SignalAndWait();
                client.Socket.Close(s);
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
            // A late third call, after both threads are done, must add no event either. Which of
            // the two racing states wins is open, so only the number of "closed" events is
            // checked.
            client.Socket.Close(NetState.ConnHeartBeatLost);

            var events = client.WaitForEnd();
            Assert.Single(events, e => e.StartsWith("closed"));
            server.WaitForEnd();
        }
    }

    [Fact]
    public void A_port_where_nothing_listens_reports_ConnTimeOut_and_never_connects()
    {
        var client = new SocketRecorder().Connect(SocketRecorder.FreePort());
        Assert.Equal(["closed ConnTimeOut"], client.WaitForEnd());
    }

    [Fact]
    public void A_connect_that_does_not_complete_in_time_reports_ConnTimeOut()
    {
        using var stalled = new StalledListener();
        using var log = Log.Capture();
        var client = new SocketRecorder();
        // Set before Connect so that it governs this attempt; the same number is looked for in the
        // warning.
        client.Socket.ConnectTimeOut = 100;

        client.Connect(stalled.Port);

        Assert.Equal(["closed ConnTimeOut"], client.WaitForEnd());
        Assert.Contains(log.Warnings, w => w.Contains($"127.0.0.1:{stalled.Port}") && w.Contains("100 ms"));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("not an address")]
    [InlineData("")]
    public void An_address_that_is_not_numeric_reports_ConnTimeOut_and_logs_it(string ip)
    {
        using var log = Log.Capture();
        // The peer is listening on this port, so only the address text can make the attempt fail.
        // Even "localhost" is refused: names are not resolved.
        var client = new SocketRecorder().Connect(_peer.Port, ip);
        Assert.Equal(["closed ConnTimeOut"], client.WaitForEnd());
        Assert.Contains(log.Errors, e => e.Contains($"'{ip}'"));
    }

    [Fact]
    public async Task SendAsync_sends_the_whole_enciphered_frame()
    {
        var (client, server) = Connected();
        var p = new Packet { body = System.Text.Encoding.UTF8.GetBytes("{\"Sample\":{\"id\":3}}") };

        int sent = await client.Socket.SendAsync(p).WaitAsync(LoopbackPeer.Patience);

        // Four length bytes, two identifier bytes and 19 body bytes make 25.
        Assert.Equal(25, sent);
        // The peer deciphers with its own code, so readable text here shows that the body was
        // enciphered on the wire.
        Assert.Equal(["{\"Sample\":{\"id\":3}}"], server.WaitForFrames(1));
        client.Socket.Close(NetState.Closed);
    }

    [Fact]
    public async Task A_send_after_the_close_fails_only_its_own_task()
    {
        var (client, _) = Connected();
        client.Socket.Close(NetState.Closed);
        await Assert.ThrowsAsync<InvalidOperationException>(() => client.Socket.SendAsync(new Packet { body = [1] }));
        Assert.Equal(["connected", "closed Closed"], client.WaitForEnd());
    }
    [Fact]
    public void A_server_that_stops_reading_ends_the_connection_with_ConnLost_once_the_unsent_bytes_pass_the_bound()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        using var log = Log.Capture();
        var client = new SocketRecorder();
        client.Socket.MaxUnsentBytes = 64 * 1024;
        client.Connect(((IPEndPoint)listener.LocalEndPoint!).Port);
        using var silent = listener.Accept();  // never reads
        client.WaitForEvents(1);

        // The socket's own buffers take some first; then the bound is reached and the send refused.
        int sends = 0;
        while (client.Socket.Send(new Packet { body = new byte[16 * 1024] })) Assert.True(++sends < 100_000, "No send was refused.");

        Assert.Equal(["connected", "closed ConnLost"], client.WaitForEnd());
        Assert.Contains(log.Warnings, w => w.Contains("has not taken") && w.Contains($"limit of {64 * 1024}"));
    }
}

/// <summary>Socket tests that need the engine's main thread, or that measure the whole process.</summary>
[Collection("Engine")]
public sealed class AyncSocketEngineTests : IDisposable
{
    private readonly EngineScope _e = new();
    private readonly LoopbackPeer _peer = new();

    public void Dispose()
    {
        _peer.Dispose();
        _e.Dispose();
    }

    [Fact]
    public void The_connected_callback_runs_on_the_main_thread_in_a_frame_before_any_packet()
    {
        var client = new SocketRecorder().Connect(_peer.Port);
        var server = _peer.Accept();
        server.Send("{\"A\":{}}");
        // The packet is sent before any frame is stepped, so it may reach the client first. It
        // must still be recorded after "connected", which waits for a frame of the engine.
        Frames.PumpUntil(_e, () => client.Events.Count > 0);

        Assert.Equal(_e.Engine.MainThreadId, client.ConnectedOnThread);
        Assert.Equal(["connected", "packet 0 {\"A\":{}}"], client.WaitForEvents(2));
        client.Socket.Close(NetState.Closed);
    }

    /// <summary>
    /// The rows cover both ends of the range: 1 is less than the two identifier bytes, 2000 exceeds
    /// its cap of 1024, and int.MaxValue - 1 is within its cap but overflows once the four length
    /// bytes are added.
    /// </summary>
    public static TheoryData<int, int> BadLengths => new()
    {
        // length field, cap
        { 1, AyncSocket.DefaultMaxFrameLength },
        { 0, AyncSocket.DefaultMaxFrameLength },
        { -7, AyncSocket.DefaultMaxFrameLength },
        { AyncSocket.DefaultMaxFrameLength + 1, AyncSocket.DefaultMaxFrameLength },
        { 0x40000000, AyncSocket.DefaultMaxFrameLength },
        { 2000, 1024 },
        { int.MaxValue - 1, int.MaxValue }, // the frame size overflows
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void A_bad_length_field_ends_the_connection_with_ConnLost_without_allocating_for_it(int length, int cap)
    {
        using var log = Log.Capture();
        var client = new SocketRecorder();
        client.Socket.MaxFrameLength = cap;
        client.Connect(_peer.Port);
        var server = _peer.Accept();
        Frames.PumpUntil(_e, () => client.Events.Count > 0);
        // The counter covers the whole process, so the baseline is taken after the connection is
        // up. For the length 0x40000000 a buffer of the claimed size would be 1 GiB, far above the
        // 4 MiB allowed.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        // One write holds a good frame, a bad length field with two zero bytes, and another good
        // frame. The first is delivered; "Later" must not be, since after a bad length the next
        // frame's start is unknown.
        server.SendRaw([.. LoopbackPeer.Frame("{\"A\":{}}"), .. LoopbackPeer.LengthField(length), 0, 0, .. LoopbackPeer.Frame("{\"Later\":{}}")]);

        Assert.Equal(["connected", "packet 0 {\"A\":{}}", "closed ConnLost"], client.WaitForEnd());
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore < 4 * 1024 * 1024, "Memory was allocated for the claimed frame length.");
        Assert.Contains(log.Errors, e => e.Contains(length.ToString()));
        server.WaitForEnd();
    }
}
