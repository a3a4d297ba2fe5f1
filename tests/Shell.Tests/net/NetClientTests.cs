using Platform.Scenes;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;
using Tests.Common;

namespace Shell.Tests.net;

[Collection("Engine")]
public sealed class NetClientTests : IDisposable
{
    private const string Sample = "{\"Sample\":{\"id\":3}}";

    private readonly EngineScope _e = new();
    private readonly LoopbackPeer _peer = new();
    /// <summary>
    /// Deliveries in order, as Describe writes them. Names a test did not subscribe to do not
    /// appear, so a missing entry proves something only for subscribed names.
    /// </summary>
    private readonly List<string> _got = new();

    /// <summary>
    /// Subscriptions live in the static messenger and would otherwise carry over from one test to
    /// the next.
    /// </summary>
    public NetClientTests() => MgrMessenger.Clear();

    public void Dispose()
    {
        MgrMessenger.Clear();
        _peer.Dispose();
        _e.Dispose();
    }

    /// <summary>
    /// An OperationJson without mbody ends in a space, as in "Sample other ". NetClosed shows its
    /// state as a number: 1 for Closed, 2 for ConnLost.
    /// </summary>
    private static string Describe(Operation op) => op switch
    {
        OperationJson j => $"{j.OP} {j.mbody}",
        NetClosed c => $"NetClosed {(int)c.state}",
        _ => op.OP,
    };

    /// <summary>A client on a fresh node whose deliveries of the given names are recorded in <see cref="_got"/>.</summary>
    private NetClient Client(params string[] names)
    {
        var c = new Node("net").AddComponent<NetClient>();
        foreach (var n in names) c.Add(n, op => _got.Add(Describe(op)));
        return c;
    }

    /// <summary>
    /// The names the client raises itself, in one list for tests that check the whole course of a
    /// connection.
    /// </summary>
    private static readonly string[] Notifications = ["NetConnected", "NetClosed", "NetPacketError"];

    private PeerConnection Connect(NetClient c, LoopbackPeer? peer = null, bool ishb = false)
    {
        peer ??= _peer;
        // Counts instead of using Contains, so that a second Connect in the same test waits for
        // its own NetConnected and is not satisfied by the earlier one.
        int before = _got.Count(g => g == "NetConnected");
        c.Connect("127.0.0.1", peer.Port, ishb);
        var server = peer.Accept();
        Frames.PumpUntil(_e, () => _got.Count(g => g == "NetConnected") > before, "NetConnected");
        return server;
    }

    /// <summary>
    /// Returns at once if the delivery is already in _got, so it suits deliveries that a test
    /// expects for the first time.
    /// </summary>
    private void PumpUntilGot(string delivery) => Frames.PumpUntil(_e, () => _got.Contains(delivery), delivery);

    [Fact]
    public void A_request_queued_before_Connect_is_sent_in_the_frame_that_delivers_NetConnected()
    {
        var c = Client(Notifications);
        c.Request(new OperationJson { OP = "Sample", mbody = "{\"id\":3}" });
        c.Connect("127.0.0.1", _peer.Port);
        var server = _peer.Accept();

        // The condition checks the state before NetConnected on each pass: the request must still
        // be queued and the client not ready. When NetConnected appears the queue must already be
        // empty, which places the send in that same frame.
        Frames.PumpUntil(_e, () =>
        {
            if (_got.Contains("NetConnected")) return true;
            Assert.Single(c.m_requests);
            Assert.False(c.IsReady);
            return false;
        });

        Assert.Empty(c.m_requests);
        Assert.Equal([Sample], server.WaitForFrames(1));
    }

    [Theory]
    [InlineData("several")]
    [InlineData("split")]
    public void Packets_that_arrive_together_are_delivered_one_per_frame_in_order(string how)
    {
        var c = Client("NetConnected");
        var delivered = new List<string>();
        foreach (var name in new[] { "A", "B", "C" }) c.Add(name, op => delivered.Add($"{Describe(op)} @{Time.frameCount}"));
        var server = Connect(c);
        if (how == "several") server.SendMany("{\"A\":1}", "{\"B\":2}", "{\"C\":3}");
        else
        {
            server.SendSplit("{\"A\":1}");
            // B and C leave in a single write, so the client has to find the border between two
            // frames in one run of bytes.
            server.SendRaw([.. LoopbackPeer.Frame("{\"B\":2}"), .. LoopbackPeer.Frame("{\"C\":3}")]);
        }
        // With all three packets queued first, the frame numbers depend on the one-per-frame rule
        // and not on network timing. If frameCount is 10 here, A is due in frame 11, B in 12 and C
        // in 13.
        Waits.Until(() => c.m_responses.Count == 3, "three packets");
        int next = Time.frameCount + 1;

        // One step more than there are packets, so a repeated delivery would show.
        _e.Step(4, 0f);

        Assert.Equal([$"A 1 @{next}", $"B 2 @{next + 1}", $"C 3 @{next + 2}"], delivered);
    }

    [Fact]
    public void Requests_go_out_one_per_frame_while_connected()
    {
        var c = Client("NetConnected");
        var server = Connect(c);
        // All three are queued before a frame runs. The counts 2, 1, 0 then show one request
        // leaving in each step.
        for (int i = 1; i <= 3; i++) c.Request(new OperationJson { OP = "R", mbody = i.ToString() });

        var left = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            _e.Step();
            left.Add(c.m_requests.Count);
        }

        Assert.Equal([2, 1, 0], left);
        Assert.Equal(["{\"R\":1}", "{\"R\":2}", "{\"R\":3}"], server.WaitForFrames(3));
    }

    /// <summary>
    /// Both clients subscribe to "Sample" on the one messenger, and each server sends different
    /// data. A delivery to the wrong client would put the wrong text in a list or an extra entry in
    /// it.
    /// </summary>
    [Fact]
    public void Two_clients_subscribed_to_the_same_name_receive_only_their_own_connections_operations()
    {
        using var otherPeer = new LoopbackPeer();
        var mine = new List<string>();
        var theirs = new List<string>();
        var first = Client("NetConnected");
        var second = Client("NetConnected");
        first.Add("Sample", op => mine.Add(((OperationJson)op).mbody!));
        second.Add("Sample", op => theirs.Add(((OperationJson)op).mbody!));
        // The suffixes must differ, as they alone separate the two subscriptions.
        Assert.NotEqual(first.m_hashcode, second.m_hashcode);

        Connect(first).Send("{\"Sample\":{\"to\":1}}");
        Connect(second, otherPeer).Send("{\"Sample\":{\"to\":2}}");
        Frames.PumpUntil(_e, () => mine.Count + theirs.Count == 2);

        Assert.Equal(["{\"to\":1}"], mine);
        Assert.Equal(["{\"to\":2}"], theirs);
    }

    [Fact]
    public void The_bus_suffix_is_the_identity_code_in_unsigned_upper_case_hex()
    {
        var c = Client();
        Assert.Equal(((uint)c.GetHashCode()).ToString("X"), c.m_hashcode);
        // "X" does not pad with zeros. Eight digits are certain because a negative code, read as
        // unsigned, is at least 80000000; for example, -2 gives FFFFFFFE.
        Assert.Matches("^[0-9A-F]{8}$", c.m_hashcode); // identity codes are negative
        Assert.Equal("Sample" + c.m_hashcode, c.GetMsgName("Sample"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_heartbeat_is_delivered_and_answered_only_with_heartbeat_handling_on(bool ishb)
    {
        var c = Client("NetConnected", "S2C_HeartBeat");
        var server = Connect(c, ishb: ishb);

        server.Send("{\"S2C_HeartBeat\":{\"t\":5}}");
        PumpUntilGot("S2C_HeartBeat");
        // A missing answer cannot be waited for, so this request marks the end. An answer to the
        // heartbeat would go out before it, and the marker arriving alone shows that there was
        // none.
        c.Request(new OperationJson { OP = "Marker", mbody = "{}" });

        Frames.PumpUntil(_e, () => server.Received.Count == (ishb ? 2 : 1), "the answers");
        var frames = server.Bodies;
        // The answer reuses the name S2C_HeartBeat with empty data; the "t" the server sent is not
        // echoed.
        Assert.Equal(ishb ? ["{\"S2C_HeartBeat\":{}}", "{\"Marker\":{}}"] : ["{\"Marker\":{}}"], frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_subscriptions_touches_only_this_clients_names(bool keepHeartBeat)
    {
        var c = Client("Sample", "S2C_HeartBeat", "S2C_HeartBeatAck");
        var other = Client("Sample");
        if (keepHeartBeat) c.ClearEvtExceptHB(); else c.ClearEvt();

        // Emits straight on the messenger, so no connection is needed. GetMsgName adds the suffix
        // of each client, which is how the same "Sample" reaches either c or other.
        foreach (var (client, name) in new[] { (c, "Sample"), (c, "S2C_HeartBeat"), (c, "S2C_HeartBeatAck"), (other, "Sample") })
            MgrMessenger.Emit(client.GetMsgName(name), (Operation)new OperationJson { OP = name + (client == c ? " mine" : " other") });

        // ClearEvtExceptHB keeps both heartbeat names and ClearEvt keeps neither. The other
        // client's subscription survives both. The texts end in a space because these operations
        // have no mbody.
        Assert.Equal(keepHeartBeat ? ["S2C_HeartBeat mine ", "S2C_HeartBeatAck mine ", "Sample other "] : ["Sample other "], _got);
    }

    [Fact]
    public void Connect_on_a_connected_client_delivers_the_old_NetClosed_then_the_new_NetConnected()
    {
        using var otherPeer = new LoopbackPeer();
        var c = Client(Notifications);
        var old = Connect(c);

        // Connect waits for one more NetConnected than there was, so both the old NetClosed and
        // the new NetConnected are in _got when it returns.
        Connect(c, otherPeer);

        Assert.Equal(["NetConnected", "NetClosed 1", "NetConnected"], _got);
        old.WaitForEnd();
    }

    [Fact]
    public void Connect_while_an_attempt_is_still_connecting_closes_it_and_goes_on()
    {
        // Keeps the first attempt from completing, so that the second Connect meets a client that
        // is still connecting. No NetConnected is expected for the first attempt, just its
        // NetClosed.
        using var stalled = new StalledListener();
        var c = Client(Notifications);
        c.Connect("127.0.0.1", stalled.Port);
        _e.Step(1, 0f);

        Connect(c);

        Assert.Equal(["NetClosed 1", "NetConnected"], _got);
        Assert.True(c.IsReady);
    }

    [Fact]
    public void Close_by_the_script_delivers_its_state_once()
    {
        var c = Client(Notifications);
        var server = Connect(c);

        // The first Close decides the state: ConnLost gives "NetClosed 2", and the second call
        // adds nothing. IsReady is false at once, while NetClosed waits for a frame.
        c.Close(NetState.ConnLost);
        c.Close(NetState.Closed);
        Assert.False(c.IsReady);
        _e.Step(5, 0f);

        Assert.Equal(["NetConnected", "NetClosed 2"], _got);
        Assert.Equal(0, c.m_responses.Count);
        server.WaitForEnd();
    }

    [Fact]
    public void The_peer_closing_delivers_its_last_operations_then_NetClosed_ConnLost()
    {
        var c = Client(["Sample", .. Notifications]);
        var server = Connect(c);
        server.Send(Sample);
        // Closing directly after the send lets the end reach the client before a frame has
        // delivered the sample. The sample must still come first.
        server.Close();

        PumpUntilGot("NetClosed 2");

        Assert.Equal(["NetConnected", "Sample {\"id\":3}", "NetClosed 2"], _got);
    }

    /// <summary>
    /// The second body has a readable name but broken data. Both cost that one packet and not the
    /// connection, as the sample behind them shows.
    /// </summary>
    [Theory]
    [InlineData("not an envelope")]
    [InlineData("{\"NetClosed\":oops}")]
    public void A_body_that_does_not_decode_is_delivered_as_NetPacketError_and_the_connection_stays(string body)
    {
        var c = Client(["Sample", .. Notifications]);
        var server = Connect(c);

        server.SendMany(body, Sample);
        PumpUntilGot("Sample {\"id\":3}");

        Assert.Equal(["NetConnected", "NetPacketError", "Sample {\"id\":3}"], _got);
        Assert.True(c.IsReady);
    }

    [Fact]
    public void A_bad_length_field_delivers_NetClosed_ConnLost_and_logs_the_length()
    {
        using var log = Log.Capture();
        var c = Client(Notifications);
        c.MaxFrameLength = 4096;
        var server = Connect(c);

        // Sends a length field alone, with no body. 5000 is above the limit of 4096, so the client
        // must refuse it on the length and not wait for the bytes.
        server.SendRaw(LoopbackPeer.LengthField(5000));
        PumpUntilGot("NetClosed 2");

        Assert.Contains(log.Errors, e => e.Contains("5000"));
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", false)]
    public void A_connect_that_fails_delivers_NetClosed_ConnTimeOut_and_no_NetConnected(string ip, bool logged)
    {
        using var log = Log.Capture();
        var c = Client(Notifications);

        // Nothing listens on the free port, so the attempt fails. State 3 is the result for both
        // addresses, and the log must quote 'localhost' in the first case.
        c.Connect(ip, SocketRecorder.FreePort());
        PumpUntilGot("NetClosed 3");

        Assert.Equal(["NetClosed 3"], _got);
        Assert.Equal(logged, log.Errors.Any(e => e.Contains("'localhost'")));
    }

    [Fact]
    public void Disabling_the_client_closes_it_and_NetClosed_waits_until_it_is_enabled_again()
    {
        var c = Client(Notifications);
        var server = Connect(c);

        // The connection ends at once, as the server sees, but delivery needs an enabled client.
        // Three frames pass without NetClosed, and the first frame after enabling brings it.
        c.enabled = false;
        server.WaitForEnd();
        _e.Step(3, 0f);
        Assert.Equal(["NetConnected"], _got);

        c.enabled = true;
        _e.Step(1, 0f);
        Assert.Equal(["NetConnected", "NetClosed 1"], _got);
    }

    [Fact]
    public void A_failing_subscriber_ends_that_frames_step_and_the_next_frame_goes_on()
    {
        using var log = Log.Capture();
        var c = Client(Notifications);
        var server = Connect(c);
        c.On("Sample", _ => throw new InvalidOperationException("subscriber failed"));
        server.Send(Sample);
        // The packet has to be queued before the step, or that frame would have nothing to deliver
        // and would send the request instead.
        Waits.Until(() => c.m_responses.Count == 1, "the packet");
        c.Request(new OperationJson { OP = "R", mbody = "{}" });

        // Deliveries come before requests within a frame. The exception ends the step between the
        // two, so the request is still queued and goes out in the next frame.
        _e.Step(1, 0f);
        Assert.Single(c.m_requests);
        Assert.Contains(log.Errors, e => e.Contains("subscriber failed"));

        _e.Step(1, 0f);
        Assert.Equal(["{\"R\":{}}"], server.WaitForFrames(1));
    }

    /// <summary>
    /// The checks are 45 seconds apart and close the connection when the silence is longer than 45.
    /// In the second script the check at 45 finds exactly 45 and passes; at 89.5 no check is due;
    /// the one at 90 finds 90 and closes. In the third, the heartbeat at 10 leaves 35 seconds of
    /// silence at the first check and 80 at the second. Frozen time adds no silence, and without
    /// heartbeat handling the server may stay silent.
    /// </summary>
    public static TheoryData<string, bool> HeartBeatScripts => new()
    {
        // actions: +s steps one frame of s seconds, hb has the server send a heartbeat, 0x freezes time;
        // open / closed say what the connection is at that point.
        { "+45.5 closed", true },
        { "+45 open +44.5 open +0.5 closed", true },
        { "+10 hb +35 open +44.5 open +0.5 closed", true },
        { "+30 hb +30 hb +30 hb +30 hb +30 hb +30 hb +30 hb +30 hb +30 hb +30 hb open", true },
        { "0x +100 +100 +100 open", true },
        { "+100 +100 open", false },
    };

    [Theory]
    [MemberData(nameof(HeartBeatScripts))]
    public void A_silent_server_is_detected_at_the_first_check_after_more_than_45_seconds(string script, bool ishb)
    {
        var c = Client(["S2C_HeartBeat", .. Notifications]);
        var server = Connect(c, ishb: ishb);
        int heartBeats = 0;

        foreach (var action in script.Split(' '))
        {
            switch (action)
            {
                case "hb":
                    server.SendHeartBeat();
                    heartBeats++;
                    // Waits until this heartbeat is delivered, counting them because earlier ones
                    // are in _got too. The seconds that follow are then measured from a heartbeat
                    // the client has seen.
                    Frames.PumpUntil(_e, () => _got.Count(g => g == "S2C_HeartBeat") == heartBeats, "the heartbeat");
                    break;
                case "0x": Time.timeScale = 0f; break;
                case "open": Assert.True(c.IsReady, $"closed before '{action}' at {Time.time}"); break;
                case "closed":
                    // The step that ran the check has already ended the connection. NetClosed may
                    // need further frames, so it is pumped for; state 4 sets a silent server apart
                    // from a lost connection.
                    Assert.False(c.IsReady, $"still open at {Time.time}");
                    PumpUntilGot("NetClosed 4");
                    break;
                // Drops the plus sign and parses with the invariant culture, so "45.5" reads the
                // same where the decimal sign is a comma. A misspelt action also lands here and
                // fails in the parse.
                default: _e.Engine.Step(float.Parse(action[1..], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
    }
}
