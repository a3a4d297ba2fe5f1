using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace TALVOR.Remote;

/// <summary>
/// One TCP connection to the game server: connects, then a fill loop receives straight into a byte
/// pipe while a read loop cuts whole frames out of it and hands each decoded packet on. Reports the
/// end of the connection exactly once. A new object is made for every connection attempt.
/// </summary>
public class AyncSocket
{
    /// <summary>The least free space, in bytes, the fill loop asks the pipe for before each receive.</summary>
    public const int minimumBufferSize = 4096;

    /// <summary>Default cap on a received frame's length field: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>Receives each decoded packet in stream order, on a network thread.</summary>
    public Action<Packet>? PacketProcesser;

    /// <summary>
    /// Awaited by the read loop before each packet goes to <see cref="PacketProcesser"/>: a receiver
    /// that is full holds the loop here, the pipe then fills, the fill loop stops receiving and TCP
    /// slows the sender. The token is cancelled by <see cref="Close"/>; nothing is delivered after it.
    /// </summary>
    public Func<Packet, CancellationToken, ValueTask>? WaitForRoom;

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

    /// <summary>Cancelled by the <see cref="Close"/> that releases the socket; ends a wait for room.</summary>
    private readonly CancellationTokenSource _closed = new();

    private int _maxFrameLength = DefaultMaxFrameLength;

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

    /// <summary>
    /// The receive phase: the fill loop and the read loop on a fresh pipe, off the caller's thread;
    /// fails if either fails. Started by <see cref="ConnectAsync"/> only.
    /// </summary>
    public async Task ReceiveAsync()
    {
        // The writer waits only once a whole frame of the largest accepted size is buffered, so an
        // incomplete frame can always be completed.
        long pause = (long)MaxFrameLength + Packet.SizeLen;
        var pipe = new Pipe(new PipeOptions(
            pauseWriterThreshold: pause,
            resumeWriterThreshold: pause / 2,
            minimumSegmentSize: SegmentSize,
            useSynchronizationContext: false));
        var fill = Task.Run(() => FillPipeAsync(pipe.Writer));
        var read = Task.Run(() => ReadPipeAsync(pipe.Reader));
        await Task.WhenAll(fill, read).ConfigureAwait(false);
    }

    /// <summary>
    /// Receives from the socket straight into the pipe until the peer closes, a receive fails or the
    /// socket is closed. A failure fails the loop; the connection is then reported lost by the connect
    /// step once the read loop has delivered every frame received before it.
    /// </summary>
    private async Task FillPipeAsync(PipeWriter writer)
    {
        try
        {
            while (Volatile.Read(ref _socket) is { } socket)
            {
                Memory<byte> memory = writer.GetMemory(minimumBufferSize);
                if (!MemoryMarshal.TryGetArray<byte>(memory, out _))
                    throw new InvalidOperationException("Buffer backed by array was expected");
                int received = await socket.ReceiveAsync(memory, SocketFlags.None).ConfigureAwait(false);
                if (received <= 0) throw new IOException("Data Receive error");
                writer.Advance(received);
                FlushResult flushed = await writer.FlushAsync().ConfigureAwait(false);
                if (flushed.IsCompleted) break;
            }
        }
        finally
        {
            await writer.CompleteAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Hands every whole frame in the pipe, decoded, to <see cref="PacketProcesser"/> (once
    /// <see cref="WaitForRoom"/> lets it), until the fill loop has finished and its data is used up, or
    /// the socket has been closed. A bad length field closes the connection at once with <see cref="NetState.ConnLost"/>.
    /// </summary>
    private async Task ReadPipeAsync(PipeReader reader)
    {
        Exception? failure = null;
        try
        {
            await FrameReader.ReadAsync(reader, MaxFrameLength, DeliverAsync, null, _closed.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (Volatile.Read(ref _socket) is null)
        {
            // Ended by Close (a wait for bytes or for room): the connection has been reported already.
        }
        catch (Exception e)
        {
            failure = e;
            if (e is InvalidDataException) Log.Error($"Connection to {m_ip}:{m_port} closed: {e.Message}");
            else Log.Exception(e, $"Reading frames from {m_ip}:{m_port} failed");
            CloseAfterEnd(NetState.ConnLost); // also stops the fill loop's pending receive
            throw;
        }
        finally
        {
            await reader.CompleteAsync(failure).ConfigureAwait(false);
        }
    }

    /// <summary>One packet of the read loop: nothing is handed on once the socket has been closed.</summary>
    private async ValueTask DeliverAsync(Packet packet)
    {
        if (Volatile.Read(ref _socket) is null) return;
        if (WaitForRoom is { } wait) await wait(packet, _closed.Token).ConfigureAwait(false);
        if (Volatile.Read(ref _socket) is null) return;
        PacketProcesser?.Invoke(packet);
    }

    /// <summary>Encodes one packet (enciphering its body in place) and sends the whole frame; the result is the number of bytes sent.</summary>
    public async Task<int> SendAsync(Packet pkt)
    {
        var socket = Volatile.Read(ref _socket) ?? throw new InvalidOperationException("The connection is closed.");
        byte[] frame = Packet.ToBytes(pkt);
        return await socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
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
