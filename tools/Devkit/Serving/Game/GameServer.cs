using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>
/// The game server: accepts clients on TCP, speaks the client's frames and envelopes, sends every
/// client an "S2C_HeartBeat" at each heartbeat interval and counts their answers, and hands all other
/// operations to an <see cref="IGameProtocol"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public static readonly TimeSpan DefaultHeartbeat = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly IGameProtocol _protocol;
    private readonly TimeSpan _heartbeat;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _acceptLoop;
    private readonly Task _heartbeatLoop;
    private int _lastId;

    private GameServer(TcpListener listener, IGameProtocol protocol, TimeSpan heartbeat, ILogger log)
    {
        _listener = listener;
        _protocol = protocol;
        _heartbeat = heartbeat;
        _log = log;
        Endpoint = (IPEndPoint)listener.LocalEndpoint;
        _acceptLoop = AcceptLoopAsync();
        _heartbeatLoop = HeartbeatLoopAsync();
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

    /// <exception cref="ListenException">The address can't be listened on.</exception>
    public static GameServer Start(IPEndPoint endpoint, IGameProtocol protocol, TimeSpan heartbeat, ILogger log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(heartbeat, TimeSpan.Zero);
        var listener = ListenException.Bind(LocalServers.GameName, endpoint, at =>
        {
            var bound = new TcpListener(at);
            bound.Start();
            return bound;
        });
        return new GameServer(listener, protocol, heartbeat, log);
    }

    /// <summary>
    /// Sends <paramref name="operation"/> to every connected client (encoded once). False, with a warning
    /// and nothing sent, when its frame is over the clients' frame cap (they would drop the connection).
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
        if (GameFrames.FitsClient(frame)) return true;
        _log.LogWarning("Not sent: {Operation} needs a frame of {Bytes} bytes, over the clients' cap", operation.OP, frame.Length);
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
            socket.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _lastId), socket, this, _log);
            _sessions[session.Id] = session;
            _log.LogInformation("Client {Id} connected from {Remote}", session.Id, session.RemoteEndPoint);
            SessionOpened?.Invoke(session);
            Track(session.RunAsync(DispatchAsync));
        }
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

    internal void OnSessionClosed(GameSession session)
    {
        if (!_sessions.TryRemove(session.Id, out _)) return;
        _log.LogInformation("Client {Id} disconnected", session.Id);
        SessionClosed?.Invoke(session);
    }

    /// <summary>Stops accepting, closes every connection and waits until their loops have ended.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _listener.Stop();
        await Task.WhenAll(_acceptLoop, _heartbeatLoop).ConfigureAwait(false);
        foreach (var session in _sessions.Values) session.Close();
        await Task.WhenAll(_running.Keys).ConfigureAwait(false);
        _stopping.Dispose();
    }
}
