namespace Platform.Web;

/// <summary>The raw body a request sends.</summary>
public sealed class UploadHandler : IDisposable
{
    private byte[] _data;

    public UploadHandler(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    /// <summary>The body; empty once released.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>Content-Type sent with the body unless the request sets that header; null: "application/octet-stream".</summary>
    public string? ContentType { get; set; }

    public void Dispose() => _data = Array.Empty<byte>();
}
