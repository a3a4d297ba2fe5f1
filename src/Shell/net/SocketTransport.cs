using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace TALVOR.Remote;

/// <summary>
/// Moves bytes between a connected socket and a duplex pipe, and knows nothing of what they mean: a
/// fill loop receives straight into free space of the input pipe, and a drain loop sends what is
/// written to the output pipe, in order. A full input pipe stops the fill loop from receiving, so
/// TCP slows the peer down. The output pipe never makes a writer wait: what writes to it keeps its own
/// bound (<see cref="FrameConnection.MaxUnsentBytes"/>). Closing the socket ends both loops.
/// </summary>
internal sealed class SocketTransport : IDuplexPipe
{
    private readonly Socket _socket;
    private readonly Pipe _input;
    private readonly Pipe _output;
    private readonly int _minimumReceive;
    private long _bytesSent;
    private TaskCompletionSource? _sent;

    /// <param name="input">The input pipe: its pause threshold is where the fill loop waits for the reader.</param>
    /// <param name="minimumReceive">The least free space the fill loop asks the input pipe for before each receive.</param>
    /// <param name="drainOn">
    /// Where the drain loop goes on after bytes were written: <see cref="PipeScheduler.Inline"/>, in the
    /// flush of the thread that wrote them, so a send goes out with no hop to another thread (a client
    /// sending a packet a frame); <see cref="PipeScheduler.ThreadPool"/>, on a worker, which then sends
    /// at once what was written meanwhile (a server writing one broadcast to many connections).
    /// </param>
    /// <param name="outputPool">Where the output pipe's segments come from; null: the shared pool.</param>
    public SocketTransport(Socket socket, PipeOptions input, int minimumReceive, PipeScheduler drainOn,
        MemoryPool<byte>? outputPool = null, int outputSegmentSize = 4096)
    {
        _socket = socket;
        _input = new Pipe(input);
        _output = new Pipe(new PipeOptions(outputPool, drainOn, PipeScheduler.Inline,
            pauseWriterThreshold: 0, resumeWriterThreshold: 0, minimumSegmentSize: outputSegmentSize, useSynchronizationContext: false));
        _minimumReceive = minimumReceive;
    }

    /// <summary>The bytes received, in order; completed when the peer closes or a receive fails.</summary>
    public PipeReader Input => _input.Reader;

    /// <summary>Where bytes to send are written; completing it ends the drain loop once everything written has gone out.</summary>
    public PipeWriter Output => _output.Writer;

    /// <summary>Bytes the socket has taken from the output pipe so far.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>
    /// Receives into <see cref="Input"/> until the peer closes the connection, a receive fails or the
    /// socket is closed; then completes the input pipe's writer, so every byte received before the end
    /// can still be read. A peer that closes fails the loop with "Data Receive error".
    /// </summary>
    public async Task FillAsync()
    {
        var writer = _input.Writer;
        try
        {
            while (true)
            {
                Memory<byte> memory = writer.GetMemory(_minimumReceive);
                if (!MemoryMarshal.TryGetArray<byte>(memory, out _))
                    throw new InvalidOperationException("Buffer backed by array was expected");
                int received = await _socket.ReceiveAsync(memory, SocketFlags.None).ConfigureAwait(false);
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
    /// Sends what is written to <see cref="Output"/>, in order, until its writer completes or a send
    /// fails (which fails the loop and every wait for sent bytes). The output pipe's reader is completed
    /// at the end, so its buffers go back to their pool.
    /// </summary>
    public async Task DrainAsync(CancellationToken stop)
    {
        var reader = _output.Reader;
        Exception? failure = null;
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(stop).ConfigureAwait(false);
                var buffer = result.Buffer;
                try
                {
                    foreach (var piece in buffer)
                    {
                        int sent = 0;
                        while (sent < piece.Length)
                            sent += await _socket.SendAsync(piece[sent..], SocketFlags.None, stop).ConfigureAwait(false);
                        Interlocked.Add(ref _bytesSent, piece.Length);
                        Signal(null);
                    }
                }
                finally
                {
                    reader.AdvanceTo(buffer.End);
                }
                if (result.IsCompleted) return;
            }
        }
        catch (Exception e)
        {
            failure = e;
            throw;
        }
        finally
        {
            Signal(failure ?? new IOException("The connection's sending has ended."));
            await reader.CompleteAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Completes once the socket has taken the output pipe's bytes up to <paramref name="position"/> (a
    /// count of bytes written to <see cref="Output"/> since the start); fails when sending ends first.
    /// </summary>
    public async Task WaitSentAsync(long position)
    {
        while (BytesSent < position)
        {
            var sent = Volatile.Read(ref _sent);
            if (sent is null)
            {
                var fresh = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                sent = Interlocked.CompareExchange(ref _sent, fresh, null) ?? fresh;
            }
            // Checked after the signal is published: bytes sent before it was are seen here.
            if (BytesSent >= position) return;
            await sent.Task.ConfigureAwait(false);
        }
    }

    /// <summary>Wakes the waits for sent bytes; with <paramref name="end"/>, they fail from now on.</summary>
    private void Signal(Exception? end)
    {
        if (end is not null)
        {
            var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            failed.SetException(end);
            Interlocked.Exchange(ref _sent, failed)?.TrySetException(end);
            return;
        }
        if (Volatile.Read(ref _sent) is { } sent && ReferenceEquals(Interlocked.CompareExchange(ref _sent, null, sent), sent))
            sent.TrySetResult();
    }
}
