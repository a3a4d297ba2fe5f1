using Platform.Scenes;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;
using Tests.Common;

namespace Shell.Tests.net;

/// <summary>The bound on the received operations a client holds, and the names only the client raises.</summary>
[Collection("Engine")]
public sealed class NetClientBoundTests : IDisposable
{
    private const string Sample = "{\"Sample\":{\"id\":3}}";

    private readonly EngineScope _e = new();
    private readonly LoopbackPeer _peer = new();

    /// <summary>Notifications and samples as delivered; "Seq" deliveries are checked by <see cref="_next"/> instead.</summary>
    private readonly List<string> _got = new();

    /// <summary>The sequence number the next "Seq" delivery must carry.</summary>
    private int _next;

    /// <summary>
    /// The first mismatch among the "Seq" deliveries, or null while the order holds. Later ones are
    /// dropped, since one lost frame would make all that follow mismatch too.
    /// </summary>
    private string? _outOfOrder;

    /// <summary>
    /// The messenger is static, so subscriptions left by another test would still receive
    /// deliveries. It is cleared before and after each test.
    /// </summary>
    public NetClientBoundTests() => MgrMessenger.Clear();

    public void Dispose()
    {
        MgrMessenger.Clear();
        _peer.Dispose();
        _e.Dispose();
    }

    /// <summary>
    /// The data must match character for character what the client hands on as mbody, because the
    /// "Seq" subscriber compares the two as strings.
    /// </summary>
    private static string SeqData(int n) => $"{{\"n\":{n},\"pad\":\"................\"}}";

    private static byte[] SeqFrame(int n) => LoopbackPeer.Frame("{\"Seq\":" + SeqData(n) + "}");

    /// <summary>
    /// Subscribes before any connection exists, so that NetConnected cannot be missed. NetClosed is
    /// recorded with the value of _next at that moment: "NetClosed 2 after 20" means that state 2
    /// arrived when 20 "Seq" operations had been delivered.
    /// </summary>
    private NetClient Client()
    {
        var c = new Node("net").AddComponent<NetClient>();
        foreach (var name in new[] { "NetConnected", "NetClosed", "NetPacketError", "Sample" })
            c.Add(name, op => _got.Add(op switch
            {
                NetClosed closed => $"NetClosed {(int)closed.state} after {_next}",
                OperationJson j => $"{j.OP} {j.mbody}",
                _ => op.OP,
            }));
        c.Add("Seq", op =>
        {
            string? data = ((OperationJson)op).mbody;
            if (data != SeqData(_next)) _outOfOrder ??= $"delivery {_next} carried {data}";
            _next++;
        });
        return c;
    }

    /// <summary>
    /// Accepting comes before pumping because NetConnected is delivered in a frame, once the
    /// connection stands. Limits on the client are set before this call.
    /// </summary>
    private PeerConnection Connect(NetClient c)
    {
        c.Connect("127.0.0.1", _peer.Port);
        var server = _peer.Accept();
        Frames.PumpUntil(_e, () => _got.Contains("NetConnected"), "NetConnected");
        return server;
    }

    /// <summary>The frames "Seq" 0 to total − 1 as one byte stream, sent in pieces of 256 frames.</summary>
    private sealed class Flood(int total)
    {
        /// <summary>
        /// The number of frames encoded so far, and so the number of the next one. _offset counts
        /// the bytes of _piece already sent.
        /// </summary>
        private int _encoded;
        private byte[] _piece = [];
        private int _offset;

        /// <summary>
        /// Makes sure _piece has unsent bytes, encoding the next piece when the last is used up.
        /// With 300,000 frames there are 1,171 pieces of 256 and a last one of 224, which Math.Min
        /// cuts to size.
        /// </summary>
        private bool HasMore()
        {
            if (_offset < _piece.Length) return true;
            if (_encoded == total) return false;
            int end = Math.Min(total, _encoded + 256);
            var piece = new List<byte>();
            for (; _encoded < end; _encoded++) piece.AddRange(SeqFrame(_encoded));
            _piece = piece.ToArray();
            _offset = 0;
            return true;
        }

        /// <summary>Sends without blocking until the connection takes no more: true, or false once every frame was taken.</summary>
        public bool SendUntilFull(PeerConnection to)
        {
            while (HasMore())
            {
                // The connection may take part of a piece, even half a frame. _offset keeps the
                // place, so the next call goes on at the exact byte and the stream stays well
                // formed.
                _offset += to.TrySendRaw(_piece.AsSpan(_offset));
                if (_offset < _piece.Length) return true;
            }
            return false;
        }

        /// <summary>Sends what is left, blocking.</summary>
        public void SendRest(PeerConnection to)
        {
            while (HasMore())
            {
                // Starts at _offset, not at the start of the piece: SendUntilFull may have stopped
                // in the middle of a frame.
                to.SendRaw(_piece[_offset..]);
                _offset = _piece.Length;
            }
        }
    }

    /// <summary>
    /// Each case makes one limit the tight one: 50 operations under the default byte limit, then
    /// 1,000 bytes under the default operation limit.
    /// </summary>
    [Theory]
    [InlineData(50, NetClient.DefaultMaxQueuedBytes)]
    [InlineData(NetClient.DefaultMaxQueuedOperations, 1000L)]
    public void A_flood_is_held_at_the_bound_stalls_the_servers_writes_and_is_delivered_whole_in_order(int maxOperations, long maxBytes)
    {
        const int total = 300_000;
        var c = Client();
        c.MaxFrameLength = 4096; // the pipe then waits at about 4 KiB
        c.MaxQueuedOperations = maxOperations;
        c.MaxQueuedBytes = maxBytes;
        var server = Connect(c);
        var flood = new Flood(total);

        // The client takes nothing off: its read loop fills the queue, then waits, and the socket is not read.
        Assert.True(flood.SendUntilFull(server), $"The client took all {total} frames without being stepped.");
        // The first stall could come from full socket buffers before the read loop has caught up.
        // Once the loop waits for room, filling the connection a second time shows that the client
        // itself is holding the server back.
        Waits.Until(() => c.m_responses.Waiting == 1, "the read loop to wait for room");
        Assert.True(flood.SendUntilFull(server), "The server's writes went on while the client was full.");
        Assert.InRange(c.m_responses.Packets, 1, maxOperations);
        Assert.InRange(c.m_responses.Bytes, 1, maxBytes);

        // Written on the sending thread and read after Join, so the two threads do not use it at
        // the same time.
        Exception? sendFailure = null;
        var rest = new Thread(() =>
        {
            // A failure on this thread is kept for the test, never left to end the test process.
            try { flood.SendRest(server); }
            catch (Exception e) { sendFailure = e; }
            // Closes even when sending failed, because the pump below waits for NetClosed. ??=
            // keeps the send failure, which came first, over one from closing.
            try { server.Close(); }
            catch (Exception e) { sendFailure ??= e; }
        });
        rest.Start();
        int mostHeld = 0;
        long mostBytes = 0;
        // The condition also samples the queue each time it is evaluated, to record the highest
        // fill seen while it drains and refills. "Seq" deliveries are not put in _got, so a second
        // entry means NetClosed or something unexpected.
        Frames.PumpUntil(_e, () =>
        {
            mostHeld = Math.Max(mostHeld, c.m_responses.Packets);
            mostBytes = Math.Max(mostBytes, c.m_responses.Bytes);
            return _got.Count > 1;
        }, "NetClosed");
        Assert.True(rest.Join(LoopbackPeer.Patience));
        Assert.Null(sendFailure);

        Assert.Null(_outOfOrder);
        Assert.Equal(["NetConnected", $"NetClosed 2 after {total}"], _got);
        Assert.InRange(mostHeld, 1, maxOperations);
        Assert.InRange(mostBytes, 1, maxBytes);
    }

    /// <summary>
    /// The name is legal in an envelope, but a subscriber must be able to trust that NetConnected
    /// and NetClosed come from its own client. The sample sent afterwards shows that the connection
    /// goes on.
    /// </summary>
    [Theory]
    [InlineData("{\"NetConnected\":{}}", "NetConnected")]
    [InlineData("{\"NetClosed\":{\"state\":1}}", "NetClosed")]
    [InlineData("{\"NetPacketError\":{}}", "NetPacketError")]
    public void A_server_operation_named_like_a_notification_is_logged_and_delivered_as_NetPacketError(string body, string name)
    {
        using var log = Log.Capture();
        var c = Client();
        var server = Connect(c);

        server.SendMany(body, Sample);
        Frames.PumpUntil(_e, () => _got.Count == 3, "the sample");

        Assert.Equal(["NetConnected", "NetPacketError", "Sample {\"id\":3}"], _got);
        Assert.Contains(log.Warnings, w => w.Contains($"'{name}'"));
        Assert.True(c.IsReady);
    }

    /// <summary>
    /// A close from this side delivers the 4 operations already queued and drops the rest. A close
    /// by the peer still delivers all 20, because they were sent before the end.
    /// </summary>
    [Theory]
    [InlineData("script", 4, "NetClosed 1 after 4")]
    [InlineData("disable", 4, "NetClosed 1 after 4")]
    [InlineData("peer", 20, "NetClosed 2 after 20")]
    public void An_end_while_the_read_loop_waits_for_room_delivers_what_it_should_then_NetClosed(string by, int delivered, string closed)
    {
        var c = Client();
        c.MaxQueuedOperations = 4;
        var server = Connect(c);
        // All 20 frames go out in one write. The queue takes 4 and the read loop waits with the
        // others behind it.
        server.SendRaw([.. Enumerable.Range(0, 20).SelectMany(SeqFrame)]);
        Waits.Until(() => c.m_responses.Waiting == 1, "the read loop to wait for room");

        switch (by)
        {
            case "script": c.Close(NetState.Closed); break;
            case "disable": c.enabled = false; break;
            case "peer": server.Close(); break;
        }
        if (by != "peer")
        {
            // Waits for the read loop to leave its wait and for the server to see the end before
            // frames are stepped, so that room made by deliveries cannot let more operations in.
            Waits.Until(() => c.m_responses.Waiting == 0, "the read loop to end");
            server.WaitForEnd();
            // A disabled client delivers nothing, so "disable" needs this before NetClosed can
            // arrive. In the "script" case the client is enabled already.
            c.enabled = true;
        }
        Frames.PumpUntil(_e, () => _got.Count > 1, "NetClosed");
        // Extra frames give a late operation or a second NetClosed the chance to show up before
        // the final checks.
        _e.Step(5, 0f);

        Assert.Null(_outOfOrder);
        Assert.Equal(["NetConnected", closed], _got);
        Assert.Equal(delivered, _next);
        Assert.Equal(0, c.m_responses.Count);
        Assert.False(c.IsReady);
    }
}
