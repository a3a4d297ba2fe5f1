namespace Platform.Web;

/// <summary>A response whose head has arrived: its status, headers and the body still to be read.</summary>
internal sealed class OpenedResponse : IDisposable
{
    private readonly IDisposable? _owner;

    public OpenedResponse(int statusCode, string statusLine, long? contentLength, IReadOnlyDictionary<string, string> headers, Stream body, IDisposable? owner)
    {
        StatusCode = statusCode;
        StatusLine = statusLine;
        ContentLength = contentLength;
        Headers = headers;
        Body = body;
        _owner = owner;
    }

    public int StatusCode { get; }
    /// <summary>The status as a text, e.g. "HTTP/1.1 404 Not Found".</summary>
    public string StatusLine { get; }
    public long? ContentLength { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }
    public Stream Body { get; }

    public void Dispose()
    {
        Body.Dispose();
        _owner?.Dispose();
    }
}
