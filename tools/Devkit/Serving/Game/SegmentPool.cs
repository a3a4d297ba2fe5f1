using System.Buffers;
using System.Collections.Concurrent;

namespace Devkit.Serving.Game;

/// <summary>
/// The game server's buffers for receiving frames and queueing them to send: segments of one size,
/// cut from slabs on the pinned heap and kept for reuse. The partial frames and send queues of closed
/// clients come back here for the next ones instead of waiting, as garbage, for a full collection,
/// and slabs of one size never leave holes among other objects; so under a stream of clients closed
/// for what they hold, the memory they take stays near what the limits let them hold at once.
/// <see cref="Trim"/> lets go of every free segment; a slab goes once none of its segments is rented.
/// </summary>
internal sealed class SegmentPool(int segmentSize, int segmentsPerSlab) : MemoryPool<byte>
{
    private readonly ConcurrentQueue<Segment> _free = new();
    private int _freeCount;
    private int _rentedCount;

    public override int MaxBufferSize => segmentSize;

    /// <summary>Free segments kept now.</summary>
    public int FreeCount => Volatile.Read(ref _freeCount);

    /// <summary>Segments rented now.</summary>
    public int RentedCount => Volatile.Read(ref _rentedCount);

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, segmentSize);
        Interlocked.Increment(ref _rentedCount);
        if (!_free.TryDequeue(out var segment))
        {
            var slab = GC.AllocateUninitializedArray<byte>(segmentSize * segmentsPerSlab, pinned: true);
            for (int i = 1; i < segmentsPerSlab; i++) _free.Enqueue(new Segment(this, slab.AsMemory(i * segmentSize, segmentSize)));
            Interlocked.Add(ref _freeCount, segmentsPerSlab - 1);
            return new Segment(this, slab.AsMemory(0, segmentSize));
        }
        Interlocked.Decrement(ref _freeCount);
        segment.Rented = 1;
        return segment;
    }

    /// <summary>Lets go of the free segments.</summary>
    public void Trim()
    {
        while (_free.TryDequeue(out _)) Interlocked.Decrement(ref _freeCount);
    }

    protected override void Dispose(bool disposing) => _free.Clear();

    private void Return(Segment segment)
    {
        Interlocked.Decrement(ref _rentedCount);
        Interlocked.Increment(ref _freeCount);
        _free.Enqueue(segment);
    }

    private sealed class Segment(SegmentPool pool, Memory<byte> memory) : IMemoryOwner<byte>
    {
        public int Rented = 1;

        public Memory<byte> Memory => memory;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref Rented, 0) == 1) pool.Return(this);
        }
    }
}
