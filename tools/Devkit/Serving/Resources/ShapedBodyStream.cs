using System.Diagnostics;

namespace Devkit.Serving.Resources;

/// <summary>
/// A response body that goes out at the throttle's pace, with one byte changed and stopping at the cut:
/// the bytes up to the cut are flushed and the write fails with <see cref="ConnectionCutException"/>.
/// The response then ends short of its announced length, so the server closes the connection after
/// those bytes (aborting it instead could lose bytes still on their way out). The changed byte is
/// placed among the bytes that will be sent, the announced length or the cut, whichever is less;
/// without an announced length, among the first write's. The caller's buffers are left as they are. Write-only.
/// </summary>
/// <param name="bodyLength">The announced body length, read at the first write (once the headers are set).</param>
public sealed class ShapedBodyStream(Stream inner, BodyFaults faults, Func<long?> bodyLength) : Stream
{
    private readonly Throttle? _throttle = faults.Throttle is long rate ? new Throttle(rate) : null;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _sent;
    private bool _placed;
    private long? _changeAt;

    /// <summary>The position of the byte that went out changed, or null.</summary>
    public long? ChangedAt { get; private set; }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!_placed) Place(buffer.Length);
        if (faults.CutAfter is long limit && _sent + buffer.Length > limit)
        {
            await SendAsync(buffer[..(int)(limit - _sent)], cancellationToken);
            await inner.FlushAsync(cancellationToken);
            throw new ConnectionCutException(limit);
        }
        await SendAsync(buffer, cancellationToken);
    }

    private void Place(int firstWrite)
    {
        _placed = true;
        if (faults.Corruption is not { } corruption) return;
        long sent = bodyLength() ?? firstWrite;
        if (faults.CutAfter is long limit) sent = Math.Min(sent, limit);
        if (sent > 0) _changeAt = corruption.PositionIn(sent);
    }

    private async ValueTask SendAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        if (_changeAt is long at && at >= _sent && at - _sent < buffer.Length)
        {
            int i = (int)(at - _sent);
            await PaceAsync(buffer[..i], cancellationToken);
            await PaceAsync(new[] { (byte)(buffer.Span[i] ^ faults.Corruption!.Value.Mask) }, cancellationToken);
            ChangedAt = at;
            await PaceAsync(buffer[(i + 1)..], cancellationToken);
            return;
        }
        await PaceAsync(buffer, cancellationToken);
    }

    private async ValueTask PaceAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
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
public sealed class ConnectionCutException(long bytes) : IOException($"Connection cut after {bytes} body bytes (--drop-after).")
{
    public long Bytes => bytes;
}
