using System.Text;

namespace Platform.Web;

/// <summary>
/// Keeps the body in memory: <see cref="Data"/> as bytes, <see cref="Text"/> as UTF-8 text. A body
/// longer than <see cref="MaxBytes"/> fails the transfer (a network error) instead of growing further.
/// </summary>
public sealed class MemoryDownloadHandler : DownloadHandler
{
    /// <summary>Largest initial buffer taken on the word of a Content-Length header.</summary>
    private const int MaxInitialCapacity = 1 << 20;

    private MemoryStream _body = new();
    private volatile bool _finished;

    /// <summary>The default <see cref="MaxBytes"/>: the largest body a byte array holds.</summary>
    public const int Unlimited = 0x7FFFFFC7;

    /// <param name="maxBytes">The longest body kept.</param>
    public MemoryDownloadHandler(int maxBytes = Unlimited)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        MaxBytes = maxBytes;
    }

    /// <summary>The longest body kept.</summary>
    public int MaxBytes { get; }

    /// <summary>Whether the last transfer failed because its body was longer than <see cref="MaxBytes"/>.</summary>
    public bool IsTooLong { get; private set; }

    /// <summary>The bytes received: the whole body after a completed transfer, what had arrived after a failed one.</summary>
    public byte[] Data
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            if (!_finished) throw new InvalidOperationException("The download has not finished.");
            return _body.ToArray();
        }
    }

    /// <summary><see cref="Data"/> decoded as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string Text
    {
        get
        {
            var data = Data;
            return new UTF8Encoding(false).GetString(data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? data.AsSpan(3) : data);
        }
    }

    protected override ValueTask BeginAsync(long? contentLength, CancellationToken cancellation)
    {
        if (contentLength > MaxBytes) throw TooLong();
        _body = new MemoryStream(contentLength is > 0 ? (int)Math.Min(contentLength.Value, MaxInitialCapacity) : 0);
        _finished = false;
        IsTooLong = false;
        return default;
    }

    protected override ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        if (_body.Length + data.Length > MaxBytes) throw TooLong();
        _body.Write(data.Span);
        return default;
    }

    protected override ValueTask CompleteAsync(CancellationToken cancellation)
    {
        _finished = true;
        return default;
    }

    protected override void Fail() => _finished = true;

    private InvalidDataException TooLong()
    {
        IsTooLong = true;
        return new($"the body is longer than {MaxBytes} bytes");
    }

    protected override void Dispose(bool disposing) => _body = new MemoryStream(0);
}
