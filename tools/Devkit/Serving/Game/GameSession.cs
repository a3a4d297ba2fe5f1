using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>
/// One connected client of the game server: a receive loop that cuts frames with the client's own
/// cutter and cap and hands each operation on, and a send loop that writes queued frames in order.
/// A bad frame (a length field below 2 or above the cap) closes the connection.
/// </summary>
public sealed class GameSession
{
    private readonly Socket _socket;
    private readonly ILogger _log;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closing = new();
    private int _heartbeatsSent;
    private int _heartbeatAnswers;
    private long _lastAnswerTicks;
    private int _closed;

    internal GameSession(int id, Socket socket, GameServer server, ILogger log)
    {
        Id = id;
        _socket = socket;
        Server = server;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
        _log = log;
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

    /// <summary>
    /// Queues <paramref name="operation"/> for this client (nothing once the session is closed). False,
    /// with a warning and nothing sent, when its frame is over the client's frame cap.
    /// </summary>
    public bool Send(Operation operation)
    {
        var frame = GameFrames.Encode(operation);
        if (!Server.Fits(frame, operation)) return false;
        SendFrame(frame);
        return true;
    }

    internal void SendFrame(byte[] frame) => _outgoing.Writer.TryWrite(frame);

    internal void SendHeartbeat(byte[] frame)
    {
        if (_outgoing.Writer.TryWrite(frame)) Interlocked.Increment(ref _heartbeatsSent);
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
        try
        {
            await ReceiveLoopAsync(dispatch).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            _log.LogWarning("Client {Id} sent a bad frame and is disconnected: {Message}", Id, e.Message);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            Close();
            await sending.ConfigureAwait(false);
        }
    }

    private async Task ReceiveLoopAsync(Func<GameSession, Operation, ValueTask> dispatch)
    {
        var reader = PipeReader.Create(new NetworkStream(_socket, ownsSocket: false));
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(_closing.Token).ConfigureAwait(false);
                var buffer = result.Buffer;
                try
                {
                    while (FrameCutter.TryCut(ref buffer, Packet.SizeLen, AyncSocket.DefaultMaxFrameLength, out var frame))
                        await dispatch(this, GameFrames.Decode(frame)).ConfigureAwait(false);
                }
                finally
                {
                    reader.AdvanceTo(buffer.Start, buffer.End);
                }
                if (result.IsCompleted) return;
            }
        }
        finally
        {
            await reader.CompleteAsync().ConfigureAwait(false);
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_closing.Token).ConfigureAwait(false))
                await _socket.SendAsync(frame, SocketFlags.None, _closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close();
        }
    }

    /// <summary>Ends the connection; queued frames that have not gone out are dropped.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outgoing.Writer.TryComplete();
        _closing.Cancel();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        _socket.Dispose();
        Server.OnSessionClosed(this);
    }
}
