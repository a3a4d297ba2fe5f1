using System.Diagnostics;

namespace Devkit.Serving.Resources;

/// <summary>
/// A response body that goes out at the throttle's pace and stops at the drop limit: the bytes up to
/// the limit are flushed and the write fails with <see cref="ConnectionCutException"/>. The response
/// then ends short of its announced length, so the server closes the connection after those bytes
/// (aborting it instead could lose bytes still on their way out). Write-only.
/// </summary>
public sealed class ShapedBodyStream(Stream inner, FaultOptions faults) : Stream
{
    private readonly Throttle? _throttle = faults.Throttle is long rate ? new Throttle(rate) : null;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _sent;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (faults.DropAfter is long limit && _sent + buffer.Length > limit)
        {
            await SendAsync(buffer[..(int)(limit - _sent)], cancellationToken);
            await inner.FlushAsync(cancellationToken);
            throw new ConnectionCutException(limit);
        }
        await SendAsync(buffer, cancellationToken);
    }

    private async ValueTask SendAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        if (_throttle is null)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            _sent += buffer.Length;
            return;
        }
        while (!buffer.IsEmpty)
        {
            var piece = buffer[..Math.Min(buffer.Length, _throttle.ChunkSize)];
            var wait = _throttle.DelayBefore(_sent, piece.Length, _clock.Elapsed);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, cancellationToken);
            await inner.WriteAsync(piece, cancellationToken);
            await inner.FlushAsync(cancellationToken);
            _sent += piece.Length;
            buffer = buffer[piece.Length..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _sent; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>A response whose connection was cut on purpose after <paramref name="bytes"/> body bytes.</summary>
public sealed class ConnectionCutException(long bytes) : IOException($"Connection cut after {bytes} body bytes (--drop-after).");
