using System.Security.Cryptography;
using Platform.Web;

/// <summary>
/// A file download that is kept only when the SHA-256 of its bytes, computed while they arrive, is the
/// expected one. A body with another digest fails the transfer, which leaves no file behind.
/// </summary>
public sealed class VerifiedFileDownloadHandler : FileDownloadHandler
{
    private readonly byte[] _expected;
    private IncrementalHash? _hash;

    /// <param name="sha256">The expected digest: 64 hexadecimal digits, either case.</param>
    public VerifiedFileDownloadHandler(string path, string sha256) : base(path)
    {
        if (!IsDigest(sha256)) throw new ArgumentException($"'{sha256}' is not a SHA-256 digest of 64 hexadecimal digits.", nameof(sha256));
        _expected = Convert.FromHexString(sha256);
    }

    /// <summary>Whether <paramref name="tag"/> has the form of a SHA-256 digest: 64 hexadecimal digits.</summary>
    public static bool IsDigest(string? tag) => tag is { Length: 64 } && tag.All(Uri.IsHexDigit);

    protected override ValueTask BeginAsync(long? contentLength, CancellationToken cancellation)
    {
        _hash?.Dispose();
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        return base.BeginAsync(contentLength, cancellation);
    }

    protected override ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        _hash!.AppendData(data.Span);
        return base.ReceiveAsync(data, cancellation);
    }

    protected override ValueTask CompleteAsync(CancellationToken cancellation)
    {
        var actual = _hash!.GetHashAndReset();
        if (!CryptographicOperations.FixedTimeEquals(actual, _expected))
            throw new InvalidDataException($"its SHA-256 is {Convert.ToHexString(actual)}, not {Convert.ToHexString(_expected)}");
        return base.CompleteAsync(cancellation);
    }

    protected override void Dispose(bool disposing)
    {
        _hash?.Dispose();
        _hash = null;
        base.Dispose(disposing);
    }
}
