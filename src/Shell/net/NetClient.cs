using System.Collections.Concurrent;
using System.Net.Sockets;
using Platform.Scenes;
using TALVOR.Remote.Protocol;

namespace TALVOR.Remote;

/// <summary>
/// The component through which the game script talks to the game server. The socket's read loop
/// decodes each packet into the operation, its bus name (its name plus this client's suffix) and, for a
/// heartbeat, the answer; these cross to the main thread through a thread-safe queue, requests the other
/// way through another. Each frame at most one received operation is delivered on the message bus, with
/// no decoding left to do, and at most one request is sent.
/// The received operations waiting are bounded (<see cref="MaxQueuedOperations"/>, <see cref="MaxQueuedBytes"/>):
/// when full, the socket's read loop waits for the script to take one, so the socket is not read and TCP
/// slows the server down; nothing is dropped.
/// </summary>
public class NetClient : Component
{
    /// <summary>The server's heartbeat interval in seconds.</summary>
    public const float HB_INTERVAL = 30.0f;

    /// <summary>Default bound on the received operations waiting for delivery.</summary>
    public const int DefaultMaxQueuedOperations = 10_000;

    /// <summary>Default bound on the body bytes of the received operations waiting for delivery: 16 MiB.</summary>
    public const long DefaultMaxQueuedBytes = 16L * 1024 * 1024;

    /// <summary>The client's own notification names; a server operation carrying one is delivered as "NetPacketError".</summary>
    private static readonly string[] NotificationNames = ["NetConnected", "NetClosed", "NetPacketError"];

    /// <summary>Suffix of this client's bus names: its identity code as unsigned upper-case hex.</summary>
    public readonly string m_hashcode;

    /// <summary>Milliseconds a connect may take; copied into every new socket.</summary>
    public int ConnectTimeOut;

    /// <summary>The largest frame length field accepted; copied into every new socket.</summary>
    public int MaxFrameLength = AyncSocket.DefaultMaxFrameLength;

    internal readonly PacketProcessor ppc;
    internal readonly HeartBeatService m_hbs;

    /// <summary>Received operations (bounded) and this client's own notifications, decoded, waiting to be delivered.</summary>
    internal readonly ReceiveQueue m_responses = new(DefaultMaxQueuedOperations, DefaultMaxQueuedBytes);

    /// <summary>Encoded requests and heartbeat answers, waiting to be sent.</summary>
    internal readonly ConcurrentQueue<Packet> m_requests = new();

    internal AyncSocket? m_socket;
    internal string m_ip = "";
    internal int m_port;
    internal bool m_ishb;

    private volatile bool _isReady;

    public NetClient()
    {
        ConnectTimeOut = 5000;
        m_hashcode = unchecked((uint)GetHashCode()).ToString("X");
        ppc = new PacketProcessor();
        m_hbs = new HeartBeatService(this, HB_INTERVAL);
    }

    /// <summary>
    /// The most received operations held for delivery (at least 1); once reached, the socket is not read
    /// until the script has taken one. The client's own notifications do not count.
    /// </summary>
    public int MaxQueuedOperations
    {
        get => m_responses.MaxPackets;
        set => m_responses.MaxPackets = value;
    }

    /// <summary>
    /// The most body bytes of received operations held for delivery; once reached, the socket is not
    /// read until the script has taken one. A larger operation is taken when none is waiting.
    /// </summary>
    public long MaxQueuedBytes
    {
        get => m_responses.MaxBytes;
        set => m_responses.MaxBytes = value;
    }

    /// <summary>True from the connected notification until the closed one; requests are sent only meanwhile.</summary>
    public bool IsReady => _isReady;

    public void Connect(string ip, int port) => Connect(ip, port, false);

    /// <summary>
    /// Starts a new connection and returns at once; "NetConnected" or "NetClosed" follow. A connection
    /// still open or connecting is closed first, and its "NetClosed" is queued.
    /// </summary>
    public void Connect(string ip, int port, bool ishb)
    {
        m_ip = ip;
        m_port = port;
        m_ishb = ishb;
        m_hbs.Stop();
        if (m_socket is not null) CloseLoggingShutdownFailure(m_socket);

        var socket = new AyncSocket
        {
            ConnectTimeOut = ConnectTimeOut,
            MaxFrameLength = MaxFrameLength,
            SocketConnected = OnConnect,
            SocketClosed = OnClose,
        };
        socket.Receiver = (pkt, closed) => ReceiveAsync(socket, pkt, closed);
        m_socket = socket;
        _ = socket.ConnectAsync(ip, port, false);
    }

    /// <summary>Ends the current connection, reporting <paramref name="state"/>. A failed shutdown is raised after "NetClosed" has been queued.</summary>
    public void Close(NetState state)
    {
        if (m_ishb) m_hbs.Stop();
        var socket = m_socket;
        if (socket is null) return;
        m_socket = null;
        socket.Close(state);
    }

    /// <summary>Queues <paramref name="evt"/>, encoded now: later changes to it are not sent.</summary>
    public void Request(Operation evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        evt.Mtime = Time.timeAsDouble;
        m_requests.Enqueue(ppc.ToPacket(evt, Packet.PacketId.Empty));
    }

    /// <summary>Drops every request not sent yet.</summary>
    public void RequestClear()
    {
        while (m_requests.TryDequeue(out _)) { }
    }

    /// <summary>The bus name under which this client delivers the operation <paramref name="msg"/>.</summary>
    public string GetMsgName(string msg) => msg + m_hashcode;

    /// <summary>Subscribes <paramref name="callback"/> to <paramref name="msg"/>, replacing every callback this client had for it.</summary>
    public void On(string msg, Action<Operation> callback) => MgrMessenger.On(GetMsgName(msg), callback);

    public void Add(string msg, Action<Operation> callback) => MgrMessenger.Add(GetMsgName(msg), callback);

    public void Remove(string msg, Action<Operation> callback) => MgrMessenger.Remove(GetMsgName(msg), callback);

    public void Off(string msg) => MgrMessenger.Off(GetMsgName(msg));

    /// <summary>Removes every subscription of this client.</summary>
    public void ClearEvt() => MgrMessenger.RemoveMatched(name => name.EndsWith(m_hashcode, StringComparison.Ordinal));

    /// <summary>Removes every subscription of this client but those to names beginning with "S2C_HeartBeat".</summary>
    public void ClearEvtExceptHB() => MgrMessenger.RemoveMatched(name =>
        name.EndsWith(m_hashcode, StringComparison.Ordinal) && !name.StartsWith("S2C_HeartBeat", StringComparison.Ordinal));

    protected void Emit(string msg, Operation evt) => MgrMessenger.Emit(GetMsgName(msg), evt);

    /// <summary>The per-frame step: deliver at most one received operation, then send at most one request.</summary>
    protected override void Update()
    {
        if (m_responses.TryDequeue(out var item))
        {
            var evt = item.Operation;
            evt.Mtime = Time.timeAsDouble;
            if (m_ishb && item.Answer is { } answer)
            {
                m_requests.Enqueue(answer);
                m_hbs.OnResHeartBeat();
            }
            MgrMessenger.Emit(item.BusName, evt);
        }

        // A refused send ends the connection, which "NetClosed" reports.
        if (_isReady && m_socket is { } socket && m_requests.TryDequeue(out var request))
            socket.Send(request);
    }

    /// <summary>The disable hook: <see cref="Close"/> with <see cref="NetState.Closed"/>.</summary>
    protected override void OnDisable()
    {
        if (m_ishb) m_hbs.Stop();
        var socket = m_socket;
        if (socket is null) return;
        m_socket = null;
        CloseLoggingShutdownFailure(socket);
    }

    /// <summary>Main thread, when the socket has connected (before any of its packets).</summary>
    private void OnConnect()
    {
        _isReady = true;
        m_responses.Enqueue(Notice(new NetConnected()));
        if (m_ishb) m_hbs.Start();
    }

    /// <summary>Any thread, once per socket.</summary>
    private void OnClose(NetState state)
    {
        _isReady = false;
        m_responses.Enqueue(Notice(new NetClosed { state = state }));
    }

    private ReceiveQueue.Item Notice(Operation notice) => new(notice, GetMsgName(notice.OP), null, false, 0);

    /// <summary>The socket's read loop, one call per packet: waits for room in the receive queue, then takes the packet in.</summary>
    private async ValueTask ReceiveAsync(AyncSocket from, Packet pkt, CancellationToken closed)
    {
        await m_responses.WaitForRoomAsync(pkt, closed).ConfigureAwait(false);
        if (!closed.IsCancellationRequested) OnProcessPacket(from, pkt);
    }

    /// <summary>
    /// Decodes a received packet into what the per-frame step delivers. A server operation named like a notification of
    /// the client's own is logged and becomes "NetPacketError"; a heartbeat gets its answer, the same
    /// operation encoded again, sent only if heartbeat handling is on when it is delivered.
    /// </summary>
    private void OnProcessPacket(AyncSocket from, Packet pkt)
    {
        var evt = ppc.FromPacket(pkt);
        if (evt is not NetPacketError && Array.IndexOf(NotificationNames, evt.OP) >= 0)
        {
            Log.Warning($"The server at {from.m_ip}:{from.m_port} sent an operation named '{evt.OP}', which only the client raises; it is delivered as NetPacketError.");
            evt = new NetPacketError();
        }
        var answer = evt.OP == "S2C_HeartBeat" ? ppc.ToPacket(evt, Packet.PacketId.Empty) : null;
        m_responses.Enqueue(new ReceiveQueue.Item(evt, GetMsgName(evt.OP), answer, true, ReceiveQueue.SizeOf(pkt)));
    }

    /// <summary>
    /// Closes a socket with <see cref="NetState.Closed"/> where nobody can take a failed shutdown
    /// (a reconnect, the disable hook): its "NetClosed" is queued and it is released all the same, so the failure is logged.
    /// </summary>
    private static void CloseLoggingShutdownFailure(AyncSocket socket)
    {
        try { socket.Close(NetState.Closed); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Warning($"The connection to {socket.m_ip}:{socket.m_port} was closed, but its shutdown failed: {e.Message}");
        }
    }
}
