using System.Buffers;
using System.Security.Cryptography;
using Platform.Web;

/// <summary>
/// A file download that is kept only when the SHA-256 of its bytes, computed while they arrive, is the
/// expected one. A body with another digest fails the transfer, which leaves no file behind. Each piece
/// is copied and then hashed and written off the receiving loop, so the next piece is already being
/// received while the last one is hashed and written; at most one piece is in flight. A resumed
/// transfer hashes the bytes kept from the cut one first.
/// </summary>
public sealed class VerifiedFileDownloadHandler : FileDownloadHandler
{
    private const int KeptReadSize = 256 * 1024;

    private readonly byte[] _expected;
    private IncrementalHash? _hash;
    private byte[]? _inFlight;
    private Task _pending = Task.CompletedTask;

    /// <param name="sha256">The expected digest: 64 hexadecimal digits, either case.</param>
    public VerifiedFileDownloadHandler(string path, string sha256, long maxBytes = long.MaxValue, bool resume = false) : base(path, maxBytes, resume)
    {
        if (!IsDigest(sha256)) throw new ArgumentException($"'{sha256}' is not a SHA-256 digest of 64 hexadecimal digits.", nameof(sha256));
        _expected = Convert.FromHexString(sha256);
    }

    /// <summary>Whether the last body that arrived whole had another digest than the expected one.</summary>
    public bool Mismatched { get; private set; }

    /// <summary>Whether <paramref name="tag"/> has the form of a SHA-256 digest: 64 hexadecimal digits.</summary>
    public static bool IsDigest(string? tag) => tag is { Length: 64 } && tag.All(Uri.IsHexDigit);

    protected override ValueTask BeginAsync(long? contentLength, CancellationToken cancellation)
    {
        _hash?.Dispose();
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        return base.BeginAsync(contentLength, cancellation);
    }

    protected override async ValueTask ResumingAsync(long offset, CancellationToken cancellation)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(KeptReadSize);
        try
        {
            await using var kept = new FileStream(PartPath, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
            for (long left = offset; left > 0;)
            {
                int n = await kept.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellation).ConfigureAwait(false);
                if (n == 0) throw new InvalidDataException("the kept part of the file is shorter than it was");
                _hash!.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    protected override async ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        await _pending.ConfigureAwait(false);
        if (_inFlight is null || _inFlight.Length < data.Length)
        {
            ReturnBuffer();
            _inFlight = ArrayPool<byte>.Shared.Rent(data.Length);
        }
        data.CopyTo(_inFlight);
        var piece = _inFlight.AsMemory(0, data.Length);
        _pending = Task.Run(async () =>
        {
            // The write runs on its own while the piece is hashed.
            var write = base.ReceiveAsync(piece, cancellation);
            _hash!.AppendData(piece.Span);
            await write.ConfigureAwait(false);
        }, cancellation);
    }

    protected override async ValueTask CompleteAsync(CancellationToken cancellation)
    {
        await _pending.ConfigureAwait(false);
        ReturnBuffer();
        var actual = _hash!.GetHashAndReset();
        if (!CryptographicOperations.FixedTimeEquals(actual, _expected))
        {
            // A wrong body is never resumed: the next attempt starts over.
            Discard();
            Mismatched = true;
            throw new InvalidDataException($"its SHA-256 is {Convert.ToHexString(actual)}, not {Convert.ToHexString(_expected)}");
        }
        await base.CompleteAsync(cancellation).ConfigureAwait(false);
    }

    protected override void Fail()
    {
        Settle();
        base.Fail();
    }

    protected override void Dispose(bool disposing)
    {
        Settle();
        _hash?.Dispose();
        _hash = null;
        base.Dispose(disposing);
    }

    /// <summary>Waits for the piece in flight (its failure is the transfer's, already reported) and gives its buffer back.</summary>
    private void Settle()
    {
        try { _pending.Wait(); }
        catch (AggregateException) { }
        _pending = Task.CompletedTask;
        ReturnBuffer();
    }

    private void ReturnBuffer()
    {
        if (_inFlight is null) return;
        ArrayPool<byte>.Shared.Return(_inFlight);
        _inFlight = null;
    }
}
