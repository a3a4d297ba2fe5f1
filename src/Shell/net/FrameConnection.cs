using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using TALVOR.Encrypt.Custom;

namespace TALVOR.Remote;

/// <summary>
/// The game-server protocol over a duplex pipe, whatever transport fills it: reads whole frames off the
/// input with the frame cap and hands each decoded packet to one receiver, awaited before the next
/// frame is cut (a receiver that is full holds the read loop, the input pipe fills and the transport
/// stops reading); and encodes packets, or writes encoded frames, into the output. Bodies are
/// enciphered with the key it is given. The client's socket and the devkit's game sessions both use it.
/// </summary>
/// <remarks>
/// A send is written into the output at once by the sending thread. Senders on several threads take
/// turns without blocking: one holds the writer, and the others leave their frames in a queue that it
/// writes before letting go; frames sent at the same time from different threads go out in either
/// order, each whole. The bytes handed over and not yet sent are bounded (<see cref="MaxUnsentBytes"/>):
/// a send past the bound is refused, which the owner takes as the end of the connection.
/// </remarks>
internal sealed class FrameConnection(IDuplexPipe pipe, byte[] key, int maxFrameLength, long maxUnsentBytes, Func<long> bytesSent)
{
    private readonly XorKeyStream _deciphering = new(key);
    private readonly ConcurrentQueue<Outgoing> _queued = new();
    private int _writing;
    private long _reserved;
    private long _written;
    private volatile bool _completed;
    private bool _outputCompleted;

    /// <summary>The largest length field accepted on reading.</summary>
    public int MaxFrameLength => maxFrameLength;

    /// <summary>The most bytes handed to the connection and not yet taken by the transport.</summary>
    public long MaxUnsentBytes => maxUnsentBytes;

    /// <summary>Bytes handed to the connection that the transport has not sent yet.</summary>
    public long UnsentBytes => Interlocked.Read(ref _reserved) - bytesSent();

    /// <summary>
    /// Reads frames until the input's writer has finished and every whole frame before its end was
    /// delivered, or until <paramref name="stop"/> is cancelled (see <see cref="FrameReader.ReadAsync"/>);
    /// <paramref name="receiver"/> gets <paramref name="stop"/> with each packet. A bad length field
    /// throws <see cref="InvalidDataException"/>. The input is completed at the end.
    /// </summary>
    public async Task ReadAsync(Func<Packet, CancellationToken, ValueTask> receiver, Action<long>? onPartial, CancellationToken stop)
    {
        Exception? failure = null;
        try
        {
            await FrameReader.ReadAsync(pipe.Input, maxFrameLength, _deciphering, packet => receiver(packet, stop), onPartial, stop).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
            throw;
        }
        finally
        {
            await pipe.Input.CompleteAsync(failure).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Encodes <paramref name="packet"/> into the output, enciphering its body in place; when
    /// <paramref name="written"/> is given, it gets the position of the frame's end among all bytes
    /// written. False, with nothing sent, when the connection is complete or the frame would take the
    /// unsent bytes over <see cref="MaxUnsentBytes"/>.
    /// </summary>
    public bool Send(Packet packet, TaskCompletionSource<long>? written = null) => Hand(new Outgoing(packet, null, packet.TotalSize, written));

    /// <summary>Writes an encoded frame, which may be shared by every connection it goes to (a broadcast); as <see cref="Send"/>.</summary>
    public bool SendFrame(byte[] frame) => Hand(new Outgoing(null, frame, frame.Length, null));

    /// <summary>No more sends: the output is completed once what was handed over before is written.</summary>
    public void Complete()
    {
        _completed = true;
        WriteWhileNeeded();
    }

    private bool Hand(in Outgoing item)
    {
        if (_completed || !Reserve(item.Size)) return false;
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
        {
            // The writer is ours: what others queued meanwhile goes first.
            if (!_queued.IsEmpty) _queued.Enqueue(item);
            else Write(item);
            WriteQueuedAndLetGo();
        }
        else _queued.Enqueue(item);
        WriteWhileNeeded();
        return true;
    }

    private bool Reserve(int size)
    {
        while (true)
        {
            long reserved = Interlocked.Read(ref _reserved);
            if (reserved + size - bytesSent() > maxUnsentBytes) return false;
            if (Interlocked.CompareExchange(ref _reserved, reserved + size, reserved) == reserved) return true;
        }
    }

    /// <summary>Takes the writer for frames queued by senders that found it taken, until none are left behind.</summary>
    private void WriteWhileNeeded()
    {
        while ((!_queued.IsEmpty || (_completed && !Volatile.Read(ref _outputCompleted)))
               && Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
            WriteQueuedAndLetGo();
    }

    /// <summary>With the writer held: writes the queue out, completes the output once complete, lets go.</summary>
    private void WriteQueuedAndLetGo()
    {
        try
        {
            while (_queued.TryDequeue(out var item)) Write(item);
            // The transport's output never makes a writer wait (the bound is kept here), so this flush is done when it returns.
            _ = pipe.Output.FlushAsync();
            if (_completed && _queued.IsEmpty && !_outputCompleted)
            {
                Volatile.Write(ref _outputCompleted, true);
                pipe.Output.Complete();
            }
        }
        finally
        {
            Volatile.Write(ref _writing, 0);
        }
    }

    private void Write(in Outgoing item)
    {
        if (_outputCompleted)
        {
            // Handed over while the connection was being completed: it is not sent.
            item.Written?.TrySetCanceled();
            return;
        }
        if (item.Packet is { } p) FrameCodec.Encode(p, key, pipe.Output);
        else pipe.Output.Write(item.Frame);
        _written += item.Size;
        item.Written?.TrySetResult(_written);
    }

    private readonly record struct Outgoing(Packet? Packet, byte[]? Frame, int Size, TaskCompletionSource<long>? Written);
}
