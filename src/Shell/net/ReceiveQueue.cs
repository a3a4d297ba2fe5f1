using System.Collections.Concurrent;
using TALVOR.Remote.Protocol;

namespace TALVOR.Remote;

/// <summary>
/// The client's receive queue: server operations and the client's own notifications, in arrival order,
/// each decoded already by the thread that put it in, so that taking one off is all the main thread does.
/// Server operations are bounded by count and by the body bytes of their packets: the socket's read loop
/// awaits <see cref="WaitForRoomAsync"/> before each one, and the main thread makes room as it takes them
/// off. Notifications are never held back and do not count.
/// </summary>
internal sealed class ReceiveQueue
{
    /// <summary>
    /// One entry: the operation, the bus name it is delivered under, the answer to queue when it is a
    /// server heartbeat, and for a server operation the body bytes of its packet (a notification has
    /// <see cref="FromServer"/> false and counts nothing).
    /// </summary>
    internal readonly record struct Item(Operation Operation, string BusName, Packet? Answer, bool FromServer, int Bytes);

    private readonly ConcurrentQueue<Item> _items = new();
    private int _maxPackets;
    private long _maxBytes;
    private int _packets;
    private long _bytes;
    private int _waiting;

    /// <summary>Completed (and replaced) when a packet is taken off or a waiter's connection is closed.</summary>
    private TaskCompletionSource? _room;

    public ReceiveQueue(int maxPackets, long maxBytes)
    {
        MaxPackets = maxPackets;
        MaxBytes = maxBytes;
    }

    /// <summary>The most server packets held at once; at least 1.</summary>
    public int MaxPackets
    {
        get => Volatile.Read(ref _maxPackets);
        set => Volatile.Write(ref _maxPackets, value >= 1
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The received operations bound must be at least 1."));
    }

    /// <summary>The most body bytes of server packets held at once; a larger packet is taken only into an empty queue.</summary>
    public long MaxBytes
    {
        get => Volatile.Read(ref _maxBytes);
        set => Volatile.Write(ref _maxBytes, value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The received bytes bound must not be negative."));
    }

    /// <summary>Every entry, notifications included.</summary>
    public int Count => _items.Count;

    /// <summary>Server operations held.</summary>
    public int Packets => Volatile.Read(ref _packets);

    /// <summary>Body bytes of the server operations held.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Read loops waiting for room.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>What a server packet counts against <see cref="MaxBytes"/>: its body bytes.</summary>
    public static int SizeOf(Packet p) => p.body?.Length ?? 0;

    private bool HasRoom(int size)
    {
        int packets = Packets;
        return packets == 0 || (packets < MaxPackets && Bytes + size <= MaxBytes);
    }

    /// <summary>
    /// Completes when <paramref name="packet"/> fits, or when <paramref name="closed"/> is cancelled
    /// (without throwing). Continuations never run on the thread that makes room or cancels.
    /// </summary>
    public ValueTask WaitForRoomAsync(Packet packet, CancellationToken closed)
    {
        int size = SizeOf(packet);
        return HasRoom(size) || closed.IsCancellationRequested ? ValueTask.CompletedTask : WaitSlowAsync(size, closed);
    }

    private async ValueTask WaitSlowAsync(int size, CancellationToken closed)
    {
        Interlocked.Increment(ref _waiting);
        try
        {
            while (!closed.IsCancellationRequested)
            {
                var room = Volatile.Read(ref _room);
                if (room is null)
                {
                    var fresh = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    room = Interlocked.CompareExchange(ref _room, fresh, null) ?? fresh;
                }
                // Checked after the signal is published: a packet taken off before it was is seen here.
                if (HasRoom(size)) return;
                using (closed.Register(static s => { var (q, r) = ((ReceiveQueue, TaskCompletionSource))s!; q.Release(r); }, (this, room)))
                    await room.Task.ConfigureAwait(false);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    private void Release(TaskCompletionSource room)
    {
        Interlocked.CompareExchange(ref _room, null, room);
        room.TrySetResult();
    }

    /// <summary>Adds an entry; a server operation's room was awaited first, a notification is never held back.</summary>
    public void Enqueue(in Item item)
    {
        if (item.FromServer)
        {
            Interlocked.Increment(ref _packets);
            Interlocked.Add(ref _bytes, item.Bytes);
        }
        _items.Enqueue(item);
    }

    /// <summary>Takes the first entry off; a server operation makes room for a waiting read loop.</summary>
    public bool TryDequeue(out Item item)
    {
        if (!_items.TryDequeue(out item)) return false;
        if (item.FromServer)
        {
            Interlocked.Add(ref _bytes, -item.Bytes);
            Interlocked.Decrement(ref _packets);
            if (Volatile.Read(ref _room) is { } room) Release(room);
        }
        return true;
    }
}
