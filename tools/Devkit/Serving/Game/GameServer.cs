using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>
/// The game server: accepts clients on TCP, speaks the client's frames and envelopes, sends every
/// client an "S2C_HeartBeat" at each heartbeat interval and counts their answers, and hands all other
/// operations to an <see cref="IGameProtocol"/>. What clients may hold of its memory is bounded by
/// <see cref="GameLimits"/>; a client over a limit is disconnected with a warning naming it.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public static readonly TimeSpan DefaultHeartbeat = TimeSpan.FromSeconds(30);

    /// <summary>The size of the segments clients' frames are received into and queued in.</summary>
    internal const int SegmentBytes = 4096;

    /// <summary>Segments are cut 32 at a time from slabs of 128 KiB.</summary>
    internal const int SegmentsPerSlab = 32;

    /// <summary>
    /// After this long with at most a quarter of the segments in use, the free ones are let go: what
    /// an attack took is kept for the next one while it lasts, and given back once it is over.
    /// </summary>
    internal static readonly TimeSpan IdlePoolTrim = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly IGameProtocol _protocol;
    private readonly TimeSpan _heartbeat;
    private readonly GameLimits _limits;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _acceptLoop;
    private readonly Task _heartbeatLoop;
    private readonly Task _stallLoop;
    private readonly Lock _evicting = new();
    private int _lastId;
    private int _open;
    private long _refused;
    private long _partialBytes;

    private GameServer(TcpListener listener, IGameProtocol protocol, TimeSpan heartbeat, GameLimits limits, ILogger log)
    {
        _listener = listener;
        _protocol = protocol;
        _heartbeat = heartbeat;
        _limits = limits;
        _log = log;
        Segments = new SegmentPool(SegmentBytes, SegmentsPerSlab);
        Endpoint = (IPEndPoint)listener.LocalEndpoint;
        _acceptLoop = AcceptLoopAsync();
        _heartbeatLoop = HeartbeatLoopAsync();
        _stallLoop = StallLoopAsync();
    }

    /// <summary>Raised when a client has connected, before any of its operations is handled.</summary>
    public event Action<GameSession>? SessionOpened;

    /// <summary>Raised once per client when its connection has ended.</summary>
    public event Action<GameSession>? SessionClosed;

    /// <summary>Raised when a client has answered a heartbeat.</summary>
    public event Action<GameSession>? HeartbeatAnswered;

    /// <summary>Where it listens (the real port when port 0 was asked for).</summary>
    public IPEndPoint Endpoint { get; }

    /// <summary>The connected clients.</summary>
    public IReadOnlyCollection<GameSession> Sessions => _sessions.Values.OrderBy(s => s.Id).ToArray();

    /// <summary>Where the sessions' receive buffers and send queues come from.</summary>
    internal SegmentPool Segments { get; }

    /// <summary>The limits it keeps its clients to.</summary>
    public GameLimits Limits => _limits;

    /// <summary>Bytes of partial frames all clients hold together.</summary>
    public long PartialBytes => Interlocked.Read(ref _partialBytes);

    /// <param name="limits">What clients may hold; <see cref="GameLimits.Default"/> when null.</param>
    /// <exception cref="ListenException">The address can't be listened on.</exception>
    public static GameServer Start(IPEndPoint endpoint, IGameProtocol protocol, TimeSpan heartbeat, ILogger log, GameLimits? limits = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(heartbeat, TimeSpan.Zero);
        limits ??= GameLimits.Default;
        limits.Check();
        var listener = ListenException.Bind(LocalServers.GameName, endpoint, at =>
        {
            var bound = new TcpListener(at);
            bound.Start();
            return bound;
        });
        return new GameServer(listener, protocol, heartbeat, limits, log);
    }

    /// <summary>
    /// Sends <paramref name="operation"/> to every connected client (encoded once). False, with a warning
    /// and nothing sent, when its frame is over the clients' frame cap (they would drop the connection)
    /// or over the send queue limit.
    /// </summary>
    public bool Broadcast(Operation operation)
    {
        var frame = GameFrames.Encode(operation);
        if (!Fits(frame, operation)) return false;
        foreach (var session in _sessions.Values) session.SendFrame(frame);
        return true;
    }

    internal bool Fits(byte[] frame, Operation operation)
    {
        if (!GameFrames.FitsClient(frame))
            _log.LogWarning("Not sent: {Operation} needs a frame of {Bytes} bytes, over the clients' cap", operation.OP, frame.Length);
        else if (frame.Length > _limits.SendQueueBytes)
            _log.LogWarning("Not sent: {Operation} needs a frame of {Bytes} bytes, over the send queue limit of {Limit} bytes",
                operation.OP, frame.Length, _limits.SendQueueBytes);
        else return true;
        return false;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                _log.LogWarning("Accepting a game client failed: {Message}", e.Message);
                continue;
            }
            if (Volatile.Read(ref _open) >= _limits.MaxClients)
            {
                Refuse(socket);
                continue;
            }
            LogRefusals();
            socket.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _lastId), socket, this, _limits, _log);
            Interlocked.Increment(ref _open);
            _sessions[session.Id] = session;
            _log.LogInformation("Client {Id} connected from {Remote}", session.Id, session.RemoteEndPoint);
            SessionOpened?.Invoke(session);
            Track(session.RunAsync(DispatchAsync));
        }
    }

    /// <summary>
    /// Closes a connection over <see cref="GameLimits.MaxClients"/> at once. The first refusal since a
    /// client was last accepted is logged with its reason; later ones are counted, and the count is
    /// logged when one is accepted again, so a flood of connections can't flood the log.
    /// </summary>
    private void Refuse(Socket socket)
    {
        if (Interlocked.Increment(ref _refused) == 1)
            _log.LogWarning("Refused a game client from {Remote}: {Max} clients are connected, the most allowed; " +
                            "further refusals are counted until a client is accepted again", socket.RemoteEndPoint, _limits.MaxClients);
        socket.Dispose();
    }

    /// <summary>Logs how many connections were refused since a client was last accepted, when more than the one logged.</summary>
    private void LogRefusals()
    {
        if (Interlocked.Exchange(ref _refused, 0) is long refused and > 1)
            _log.LogWarning("Refused {Count} game clients in all while {Max} were connected", refused, _limits.MaxClients);
    }

    private void Track(Task task)
    {
        _running[task] = 0;
        task.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
    }

    private async ValueTask DispatchAsync(GameSession session, Operation operation)
    {
        if (operation is S2C_HeartBeat or C2S_HeartBeat)
        {
            session.RecordHeartbeatAnswer();
            _log.LogDebug("Client {Id} answered a heartbeat", session.Id);
            HeartbeatAnswered?.Invoke(session);
            return;
        }
        if (operation is NetPacketError)
        {
            _log.LogWarning("Client {Id} sent a frame that holds no operation", session.Id);
            return;
        }
        _log.LogInformation("Client {Id}: {Operation}", session.Id, operation.OP);
        try
        {
            await _protocol.OnOperationAsync(session, operation).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Handling {Operation} from client {Id} failed", operation.OP, session.Id);
        }
    }

    private async Task HeartbeatLoopAsync()
    {
        using var timer = new PeriodicTimer(_heartbeat);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                var frame = GameFrames.Encode(new S2C_HeartBeat());
                foreach (var session in _sessions.Values) session.SendHeartbeat(frame);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Closes every client whose partial frame has waited longer than <see cref="GameLimits.FrameStall"/>,
    /// looking a few times per limit (at least once a second); once a second, sees whether to trim the
    /// free segments (<see cref="IdlePoolTrim"/>).
    /// </summary>
    private async Task StallLoopAsync()
    {
        var limit = _limits.FrameStall;
        using var timer = new PeriodicTimer(TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 4, TimeSpan.TicksPerMillisecond, TimeSpan.TicksPerSecond)));
        long looked = Environment.TickCount64, busy = looked;
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                long now = Environment.TickCount64;
                if (now - looked >= 1000)
                {
                    looked = now;
                    int rented = Segments.RentedCount;
                    if (4L * rented >= rented + Segments.FreeCount) busy = now;
                    else if (now - busy >= (long)IdlePoolTrim.TotalMilliseconds)
                    {
                        Segments.Trim();
                        busy = now;
                    }
                }
                foreach (var session in _sessions.Values)
                    if (session.WaitingSince is long since and not long.MaxValue && now - since > (long)limit.TotalMilliseconds)
                        session.Close(string.Create(CultureInfo.InvariantCulture,
                            $"its partial frame of {session.PartialBytes} bytes has not grown for {limit.TotalSeconds:0.###} s"));
            }
        }
        catch (OperationCanceledException) { }
    }

    internal void AddPartialBytes(long delta)
    {
        if (delta != 0) Interlocked.Add(ref _partialBytes, delta);
    }

    /// <summary>
    /// While the clients' partial frames together are over <see cref="GameLimits.PartialFrameBytes"/>,
    /// closes the client whose partial frame has held the most for the longest: the most bytes times the
    /// time since it last grew. A frame arriving now weighs least, and a small stalled one is left to
    /// <see cref="GameLimits.FrameStall"/>.
    /// </summary>
    internal void CheckPartialBytes()
    {
        if (PartialBytes <= _limits.PartialFrameBytes) return;
        lock (_evicting)
        {
            while (PartialBytes is long total && total > _limits.PartialFrameBytes)
            {
                long now = Environment.TickCount64;
                (GameSession? Session, double Weight, long Bytes, long Idle) heaviest = (null, -1, 0, 0);
                foreach (var session in _sessions.Values)
                {
                    long bytes = session.PartialBytes;
                    long idle = session.WaitingSince is long since and not long.MaxValue ? Math.Max(0, now - since) : 0;
                    double weight = (double)bytes * (idle + 1);
                    if (bytes > 0 && weight > heaviest.Weight) heaviest = (session, weight, bytes, idle);
                }
                if (heaviest.Session is null) return;
                heaviest.Session.Close(string.Create(CultureInfo.InvariantCulture,
                    $"the partial frames of all clients reached {total} bytes, over the limit of {_limits.PartialFrameBytes} bytes, " +
                    $"and its partial frame of {heaviest.Bytes} bytes, which had not grown for {heaviest.Idle / 1000.0:0.###} s, held the most for the longest"));
            }
        }
    }

    internal void OnSessionClosed(GameSession session)
    {
        if (!_sessions.TryRemove(session.Id, out _)) return;
        Interlocked.Decrement(ref _open);
        _log.LogInformation("Client {Id} disconnected", session.Id);
        SessionClosed?.Invoke(session);
    }

    /// <summary>Stops accepting, closes every connection and waits until their loops have ended.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _listener.Stop();
        await Task.WhenAll(_acceptLoop, _heartbeatLoop, _stallLoop).ConfigureAwait(false);
        LogRefusals();
        foreach (var session in _sessions.Values) session.Close();
        await Task.WhenAll(_running.Keys).ConfigureAwait(false);
        Segments.Dispose();
        _stopping.Dispose();
    }
}
