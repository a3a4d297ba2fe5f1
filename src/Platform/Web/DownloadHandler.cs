namespace Platform.Web;

/// <summary>
/// Receives the body of a web request while it arrives. The request calls it on its transfer thread:
/// <see cref="BeginAsync"/> once the response headers are in, <see cref="ReceiveAsync"/> for each piece
/// of the body, then either <see cref="CompleteAsync"/> when the whole body has arrived or
/// <see cref="Fail"/> when the transfer failed or was aborted. Read the result on the main thread once
/// the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the handler has been released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The status and headers of the response, set before <see cref="BeginAsync"/>; null until then.</summary>
    public ResponseHead? Response { get; internal set; }

    /// <summary>The response has started; <paramref name="contentLength"/> is the announced body length, if any.</summary>
    protected virtual ValueTask BeginAsync(long? contentLength, CancellationToken cancellation) => default;

    /// <summary>One piece of the body, in order. The memory is only valid during the call.</summary>
    protected abstract ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation);

    /// <summary>The whole body has arrived.</summary>
    protected virtual ValueTask CompleteAsync(CancellationToken cancellation) => default;

    /// <summary>The transfer failed or was aborted: drop what was received. Also called when nothing was received.</summary>
    protected virtual void Fail() { }

    internal ValueTask Begin(long? contentLength, CancellationToken cancellation) => BeginAsync(contentLength, cancellation);
    internal ValueTask Receive(ReadOnlyMemory<byte> data, CancellationToken cancellation) => ReceiveAsync(data, cancellation);
    internal ValueTask Complete(CancellationToken cancellation) => CompleteAsync(cancellation);
    internal void Drop() => Fail();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the handler holds; called once, never while its transfer runs.</summary>
    protected virtual void Dispose(bool disposing) { }
}
