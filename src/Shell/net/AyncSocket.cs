using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;

namespace TALVOR.Remote;

/// <summary>
/// One TCP connection to the game server: connects, then moves bytes between the socket and a pipe
/// (<see cref="SocketTransport"/>) while a frame connection (<see cref="FrameConnection"/>) cuts whole
/// frames out of them and hands each decoded packet on, and writes sent packets into them. Reports the
/// end of the connection exactly once. A new object is made for every connection attempt.
/// </summary>
public class AyncSocket
{
    /// <summary>The least free space, in bytes, the fill loop asks the pipe for before each receive.</summary>
    public const int minimumBufferSize = 4096;

    /// <summary>Default cap on a received frame's length field: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>
    /// Default bound on the bytes of sent packets that the socket has not taken yet: a send past it
    /// ends the connection with <see cref="NetState.ConnLost"/> (a server that stops reading).
    /// </summary>
    internal const long DefaultMaxUnsentBytes = 2L * DefaultMaxFrameLength;

    /// <summary>Receives each decoded packet in stream order, on a network thread.</summary>
    public Action<Packet>? PacketProcesser;

    /// <summary>
    /// Stands in for <see cref="PacketProcesser"/> when set: gets each packet and the token that
    /// <see cref="Close"/> cancels, and is awaited before the next frame is cut, so a receiver that is
    /// full holds the read loop; the pipe then fills, the socket is not read and TCP slows the sender.
    /// </summary>
    internal Func<Packet, CancellationToken, ValueTask>? Receiver;

    /// <summary>Called once when the connect succeeds, on the thread (context) that called <see cref="ConnectAsync"/>.</summary>
    public Action? SocketConnected;

    /// <summary>Called at most once, with the reason, when the connection is closed; on any thread.</summary>
    public Action<NetState>? SocketClosed;

    /// <summary>Milliseconds a connect may take before it reports <see cref="NetState.ConnTimeOut"/>; 0 or less: no limit.</summary>
    public int ConnectTimeOut;

    public string m_ip;
    public int m_port;

    /// <summary>Size of the pipe's memory segments: a receive takes what is left of one, up to this much.</summary>
    private const int SegmentSize = 64 * 1024;

    private Socket? _socket;
    private SocketTransport? _transport;
    private FrameConnection? _connection;

    /// <summary>Cancelled by the <see cref="Close"/> that releases the socket; ends a wait for room and the drain loop.</summary>
    private readonly CancellationTokenSource _closed = new();

    private int _maxFrameLength = DefaultMaxFrameLength;

    /// <summary>The bound on unsent bytes (<see cref="DefaultMaxUnsentBytes"/>), taken when the connection opens.</summary>
    internal long MaxUnsentBytes { get; set; } = DefaultMaxUnsentBytes;

    public AyncSocket()
    {
        ConnectTimeOut = 2000;
        m_ip = "";
    }

    /// <summary>
    /// The largest length field accepted; a larger one ends the connection with
    /// <see cref="NetState.ConnLost"/>. The pipe holds up to one such frame before the fill loop waits.
    /// </summary>
    public int MaxFrameLength
    {
        get => _maxFrameLength;
        set => _maxFrameLength = value >= Packet.IdLen
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"A frame length cap must be at least {Packet.IdLen}.");
    }

    /// <summary>The whole life of one connection; completes when it has ended. <paramref name="ip"/> is a numeric address.</summary>
    public async Task ConnectAsync(string ip, int port, bool isip6)
    {
        m_ip = ip;
        m_port = port;
        var socket = _socket;
        if (socket is null)
        {
            socket = new Socket(isip6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _socket = socket;
        }
        ConfigSocket();

        if (!IPAddress.TryParse(ip, out var address))
        {
            Log.Error($"Cannot connect to '{ip}': it is not a numeric address.");
            CloseAfterEnd(NetState.ConnTimeOut);
            return;
        }

        using (var timeout = ConnectTimeOut > 0 ? new CancellationTokenSource(ConnectTimeOut) : null)
        {
            try
            {
                // No ConfigureAwait(false): the connected callback runs on the caller's context (the main thread).
                await socket.ConnectAsync(new IPEndPoint(address, port), timeout?.Token ?? CancellationToken.None);
                if (!ReferenceEquals(Volatile.Read(ref _socket), socket)) return; // closed while connecting
                Open(socket);
                SocketConnected?.Invoke();
            }
            catch (Exception e)
            {
                if (e is OperationCanceledException && timeout is { IsCancellationRequested: true })
                    Log.Warning($"Connecting to {ip}:{port} did not complete within {ConnectTimeOut} ms.");
                else if (e is not (SocketException or ObjectDisposedException))
                    Log.Exception(e, $"Connecting to {ip}:{port} failed");
                CloseAfterEnd(NetState.ConnTimeOut);
                return;
            }
        }

        try
        {
            await ReceiveAsync().ConfigureAwait(false);
            CloseAfterEnd(NetState.Closed);
        }
        catch (Exception)
        {
            CloseAfterEnd(NetState.ConnLost);
        }
    }

    /// <summary>The connected socket's transport and frame connection; sending starts here, receiving in <see cref="ReceiveAsync"/>.</summary>
    private void Open(Socket socket)
    {
        // The fill loop waits only once a whole frame of the largest accepted size is buffered, so an
        // incomplete frame can always be completed.
        long pause = (long)MaxFrameLength + Packet.SizeLen;
        // The read loop goes on in the receive that filled the pipe: no hop to another thread per read.
        var transport = new SocketTransport(socket, new PipeOptions(
            readerScheduler: PipeScheduler.Inline,
            pauseWriterThreshold: pause,
            resumeWriterThreshold: pause / 2,
            minimumSegmentSize: SegmentSize,
            useSynchronizationContext: false), minimumBufferSize, PipeScheduler.Inline);
        _connection = new FrameConnection(transport, Version.SKey, MaxFrameLength, MaxUnsentBytes, () => transport.BytesSent);
        _transport = transport;
        // A failed send is not reported by itself: a broken connection shows up in the receive phase.
        _ = transport.DrainAsync(_closed.Token).ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The receive phase: the transport's fill loop and the frame connection's read loop, off the
    /// caller's thread; fails if either fails. Started by <see cref="ConnectAsync"/> only.
    /// </summary>
    public async Task ReceiveAsync()
    {
        var transport = _transport ?? throw new InvalidOperationException("The socket is not connected.");
        var fill = Task.Run(transport.FillAsync);
        var read = Task.Run(() => ReadFramesAsync(_connection!));
        await Task.WhenAll(fill, read).ConfigureAwait(false);
    }

    /// <summary>
    /// Hands every whole frame, decoded, to the receiver until the fill loop has finished and its data
    /// is used up, or the socket has been closed. A bad length field closes the connection at once with
    /// <see cref="NetState.ConnLost"/>.
    /// </summary>
    private async Task ReadFramesAsync(FrameConnection connection)
    {
        try
        {
            await connection.ReadAsync(DeliverAsync, null, _closed.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (Volatile.Read(ref _socket) is null)
        {
            // Ended by Close (a wait for bytes or for room): the connection has been reported already.
        }
        catch (Exception e)
        {
            if (e is InvalidDataException) Log.Error($"Connection to {m_ip}:{m_port} closed: {e.Message}");
            else Log.Exception(e, $"Reading frames from {m_ip}:{m_port} failed");
            CloseAfterEnd(NetState.ConnLost); // also stops the fill loop's pending receive
            throw;
        }
    }

    /// <summary>One packet of the read loop, to the receiver: nothing is handed on once the socket has been closed.</summary>
    private ValueTask DeliverAsync(Packet packet, CancellationToken closed)
    {
        if (Volatile.Read(ref _socket) is null) return default;
        if (Receiver is { } receiver) return receiver(packet, closed);
        PacketProcesser?.Invoke(packet);
        return default;
    }

    /// <summary>
    /// Encodes one packet (enciphering its body in place) into the connection and waits until the
    /// socket has taken the whole frame; the result is the number of bytes sent.
    /// </summary>
    public async Task<int> SendAsync(Packet pkt)
    {
        ArgumentNullException.ThrowIfNull(pkt);
        var written = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        int size = pkt.TotalSize;
        if (!Send(pkt, written)) throw new InvalidOperationException("The connection is closed.");
        long end = await written.Task.ConfigureAwait(false);
        await _transport!.WaitSentAsync(end).ConfigureAwait(false);
        return size;
    }

    /// <summary>
    /// Encodes one packet into the connection without waiting for it to go out. False when the
    /// connection is closed, or when it ends because the server has not taken what was sent before
    /// (<see cref="MaxUnsentBytes"/>).
    /// </summary>
    internal bool Send(Packet pkt, TaskCompletionSource<long>? written = null)
    {
        if (Volatile.Read(ref _socket) is null || _connection is not { } connection) return false;
        if (connection.Send(pkt, written)) return true;
        if (Volatile.Read(ref _socket) is null) return false;
        Log.Warning($"The server at {m_ip}:{m_port} has not taken {connection.UnsentBytes} bytes sent to it; " +
                    $"{pkt.TotalSize} more would pass the limit of {MaxUnsentBytes}: the connection is closed.");
        CloseAfterEnd(NetState.ConnLost);
        return false;
    }

    /// <summary>
    /// Ends the connection. Of concurrent callers exactly one shuts the socket down, reports
    /// <paramref name="state"/> to <see cref="SocketClosed"/> and closes the socket; a failure of the
    /// shutdown is raised to that caller after the report and the release.
    /// </summary>
    public void Close(NetState state)
    {
        var socket = Volatile.Read(ref _socket);
        if (socket is null) return;
        if (ReferenceEquals(Interlocked.CompareExchange(ref _socket, null, socket), socket))
        {
            Exception? shutdownFailure = null;
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { shutdownFailure = e; }

            try { SocketClosed?.Invoke(state); }
            finally
            {
                SocketClosed = null;
                _connection?.Complete();
                socket.Close();
                _closed.Cancel();
            }
            if (shutdownFailure is not null) ExceptionDispatchInfo.Throw(shutdownFailure);
        }
        socket.Dispose();
    }

    /// <summary>
    /// <see cref="Close"/> from inside the connection's own steps, where the connection is over
    /// anyway: a failed shutdown (a socket that never connected, or was reset) changes nothing more.
    /// </summary>
    private void CloseAfterEnd(NetState state)
    {
        try { Close(state); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>No send coalescing; no lingering, so closing returns at once.</summary>
    private void ConfigSocket()
    {
        var socket = _socket!;
        socket.NoDelay = true;
        socket.LingerState = new LingerOption(false, 0);
    }
}
