using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>
/// One connected client of the game server, over the client's own transport and frame connection
/// (<see cref="SocketTransport"/>, <see cref="FrameConnection"/>, with the client's codec, key and cap):
/// each received operation is handed on, and queued frames are sent in order. A bad frame (a length
/// field below 2 or above the cap), a send queue over its limit or a partial frame that stalls closes
/// the connection (see <see cref="GameLimits"/>).
/// </summary>
public sealed class GameSession
{
    private readonly Socket _socket;
    private readonly ILogger _log;
    private readonly GameLimits _limits;
    private readonly SocketTransport _transport;
    private readonly FrameConnection _connection;
    private readonly CancellationTokenSource _closing = new();
    private readonly Lock _partialLock = new();
    private int _heartbeatsSent;
    private int _heartbeatAnswers;
    private long _lastAnswerTicks;
    private int _closed;
    private long _partialBytes;
    private long _waitingSince;

    internal GameSession(int id, Socket socket, GameServer server, GameLimits limits, ILogger log)
    {
        Id = id;
        _socket = socket;
        Server = server;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
        _limits = limits;
        _log = log;
        // The fill loop waits once a whole frame of the largest size is buffered, so one can always be completed.
        long pause = (long)AyncSocket.DefaultMaxFrameLength + Packet.SizeLen;
        _transport = new SocketTransport(socket,
            // The read loop goes on in the receive that filled the pipe: no hop to another thread per read.
            new PipeOptions(server.Segments, PipeScheduler.Inline, PipeScheduler.ThreadPool, pause, pause / 2,
                GameServer.SegmentBytes, useSynchronizationContext: false),
            GameServer.SegmentBytes / 4, PipeScheduler.ThreadPool, server.Segments, GameServer.SegmentBytes);
        _connection = new FrameConnection(_transport, TALVOR.Version.SKey, AyncSocket.DefaultMaxFrameLength, limits.SendQueueBytes,
            () => _transport.BytesSent);
    }

    /// <summary>Numbered from 1 in order of connection.</summary>
    public int Id { get; }

    public GameServer Server { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>Heartbeats sent to this client.</summary>
    public int HeartbeatsSent => Volatile.Read(ref _heartbeatsSent);

    /// <summary>Heartbeats this client answered.</summary>
    public int HeartbeatAnswers => Volatile.Read(ref _heartbeatAnswers);

    /// <summary>When the last heartbeat answer arrived; null before the first.</summary>
    public DateTimeOffset? LastAnswerAt => Interlocked.Read(ref _lastAnswerTicks) is long t and > 0 ? new DateTimeOffset(t, TimeSpan.Zero) : null;

    /// <summary>Bytes of frames queued for this client that its socket has not taken yet.</summary>
    public long QueuedBytes => _connection.UnsentBytes;

    /// <summary>Bytes received of a frame not yet complete.</summary>
    public long PartialBytes => Interlocked.Read(ref _partialBytes);

    /// <summary>
    /// Since when (<see cref="Environment.TickCount64"/>) the receive loop has waited for the rest of a
    /// partial frame; <see cref="long.MaxValue"/> when it holds none or is not waiting.
    /// </summary>
    internal long WaitingSince => Interlocked.Read(ref _waitingSince) is long t and > 0 ? t : long.MaxValue;

    /// <summary>
    /// Queues <paramref name="operation"/> for this client (nothing once the session is closed). False,
    /// with a warning and nothing sent, when its frame is over the client's frame cap or the send queue limit.
    /// </summary>
    public bool Send(Operation operation)
    {
        var frame = GameFrames.Encode(operation);
        if (!Server.Fits(frame, operation)) return false;
        SendFrame(frame);
        return true;
    }

    /// <summary>
    /// Queues <paramref name="frame"/>; false when the session is closed, or when the frame would take the
    /// queue over <see cref="GameLimits.SendQueueBytes"/>, which closes the session.
    /// </summary>
    internal bool SendFrame(byte[] frame)
    {
        if (_connection.SendFrame(frame)) return true;
        if (Volatile.Read(ref _closed) != 0) return false;
        Close($"{QueuedBytes} bytes of frames wait for it to read them, and {frame.Length} more would be over the send queue limit " +
              $"of {_limits.SendQueueBytes} bytes");
        return false;
    }

    internal void SendHeartbeat(byte[] frame)
    {
        if (SendFrame(frame)) Interlocked.Increment(ref _heartbeatsSent);
    }

    internal void RecordHeartbeatAnswer()
    {
        Interlocked.Exchange(ref _lastAnswerTicks, DateTimeOffset.UtcNow.UtcTicks);
        Interlocked.Increment(ref _heartbeatAnswers);
    }

    /// <summary>Runs the connection until the client leaves, sends a bad frame or the session is closed.</summary>
    internal async Task RunAsync(Func<GameSession, Operation, ValueTask> dispatch)
    {
        var sending = SendLoopAsync();
        var filling = FillLoopAsync();
        try
        {
            // While a partial frame is held, the time it last grew is kept for the stall check.
            await _connection.ReadAsync((packet, _) =>
            {
                Interlocked.Exchange(ref _waitingSince, 0);
                return dispatch(this, GameFrames.Decode(packet));
            }, OnPartial, _closing.Token).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            _log.LogWarning("Client {Id} sent a bad frame and is disconnected: {Message}", Id, e.Message);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            Close();
            await filling.ConfigureAwait(false);
            await sending.ConfigureAwait(false);
        }
    }

    /// <summary>Receives until the client leaves or the session is closed; what came before is still read.</summary>
    private async Task FillLoopAsync()
    {
        try { await _transport.FillAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    /// <summary>After each read: <paramref name="rest"/> bytes of a frame are held, waiting for the rest of it from now on.</summary>
    private void OnPartial(long rest)
    {
        if (rest != PartialBytes) HoldPartial(rest);
        Interlocked.Exchange(ref _waitingSince, PartialBytes > 0 ? Math.Max(1, Environment.TickCount64) : 0);
    }

    /// <summary>Counts <paramref name="bytes"/> of a partial frame against the server's limit for all clients.</summary>
    private void HoldPartial(long bytes)
    {
        long delta;
        lock (_partialLock)
        {
            if (Volatile.Read(ref _closed) != 0) return;
            delta = bytes - _partialBytes;
            Interlocked.Exchange(ref _partialBytes, bytes);
            Server.AddPartialBytes(delta);
        }
        if (delta > 0) Server.CheckPartialBytes();
    }

    /// <summary>Sends what is queued, in order; ends when the session is closed, dropping what has not gone out.</summary>
    private async Task SendLoopAsync()
    {
        try { await _transport.DrainAsync(_closing.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close();
        }
    }

    /// <summary>Ends the connection; queued frames that have not gone out are dropped.</summary>
    public void Close() => Close(null);

    /// <summary>Ends the connection, logging <paramref name="reason"/> (why the server closes it) when this call ends it.</summary>
    internal void Close(string? reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        lock (_partialLock)
        {
            Server.AddPartialBytes(-Interlocked.Exchange(ref _partialBytes, 0));
        }
        if (reason is not null) _log.LogWarning("Client {Id} is disconnected: {Reason}", Id, reason);
        _connection.Complete();
        _closing.Cancel();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        _socket.Dispose();
        Server.OnSessionClosed(this);
    }
}
