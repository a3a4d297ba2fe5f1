using System.Threading.Channels;

namespace Devkit.Serving.Transfers;

/// <summary>
/// The file transfers the resource server made, waiting to be counted in the telemetry store. Bounded:
/// when the store falls behind by <see cref="Capacity"/> transfers, newer ones are not kept, and
/// <see cref="Dropped"/> counts them. Recording never waits.
/// </summary>
public sealed class TransferLog
{
    public const int DefaultCapacity = 100_000;

    private readonly Channel<FileTransfer> _queue;
    private long _dropped;

    public TransferLog(int capacity = DefaultCapacity)
    {
        Capacity = capacity;
        _queue = Channel.CreateBounded<FileTransfer>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.DropWrite,
            SingleReader = true,
        }, _ => Interlocked.Increment(ref _dropped));
    }

    public int Capacity { get; }

    /// <summary>Transfers not kept because the log was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Record(FileTransfer transfer) => _queue.Writer.TryWrite(transfer);

    /// <summary>Waits until a transfer is waiting (true), or the token is cancelled (false).</summary>
    public async Task<bool> WaitAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await _queue.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>Takes up to <paramref name="most"/> waiting transfers, oldest first.</summary>
    public List<FileTransfer> Take(int most)
    {
        var taken = new List<FileTransfer>();
        while (taken.Count < most && _queue.Reader.TryRead(out var transfer)) taken.Add(transfer);
        return taken;
    }
}
