namespace Platform.Web;

/// <summary>
/// One HTTP, HTTPS or file request. Configure it, <see cref="Send"/> it on the main thread and yield
/// the returned operation from a routine (or await its <see cref="WebRequestOperation.TransferEnded"/>).
/// The transfer runs off the main thread; its result is handed to the main thread, so
/// <see cref="IsDone"/>, the error flags, <see cref="ResponseCode"/> and <see cref="Error"/> change only at
/// the start of a frame. <see cref="Progress"/> and <see cref="DownloadedBytes"/> follow the transfer as
/// it goes. Dispose the request after its last use: that releases the handlers it owns.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private enum State : byte { Unsent, Running, Done }

    private readonly List<(string Name, string Value)> _headers = new();
    private State _state;
    private bool _disposed;
    private int _timeoutSeconds;
    private int _stallSeconds;
    private UploadHandler? _upload;
    private DownloadHandler? _download;
    private CertificateHandler? _certificate;
    private Transfer? _transfer;
    private Task<TransferOutcome>? _transferRun;
    private RunningRequests? _running;
    private IReadOnlyDictionary<string, string> _responseHeaders = TransferOutcome.NoHeaders;

    /// <param name="url">An http, https or file address (an absolute local path counts as a file address).</param>
    /// <param name="method">The HTTP method, e.g. "GET" or "POST".</param>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        // An address of another scheme makes a request that fails as a network error when sent.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"'{url}' is not an absolute address.", nameof(url));
        if (!HeaderRules.IsToken(method)) throw new ArgumentException($"'{method}' is not a valid HTTP method.", nameof(method));
        if (uri.IsFile && method != "GET") throw new ArgumentException($"A file address can only be read with GET, not {method}.", nameof(method));
        Url = url;
        Uri = uri;
        Method = method;
    }

    /// <summary>A GET request whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url) { DownloadHandler = new MemoryDownloadHandler() };

    /// <summary>A POST request that uploads <paramref name="body"/> as it is and keeps the response in memory.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST")
        {
            UploadHandler = new UploadHandler(body) { ContentType = contentType },
            DownloadHandler = new MemoryDownloadHandler(),
        };

    public string Url { get; }
    public Uri Uri { get; }
    public string Method { get; }

    /// <summary>Seconds the whole transfer may take before it fails; 0 means no limit.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            EnsureUnsent();
            _timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Seconds without a byte from the server (while connecting, waiting for the response's head or
    /// receiving its body) after which the transfer fails as a network error; 0 means no limit.
    /// </summary>
    public int StallTimeoutSeconds
    {
        get => _stallSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            EnsureUnsent();
            _stallSeconds = value;
        }
    }

    /// <summary>The body to send, if any.</summary>
    public UploadHandler? UploadHandler
    {
        get => _upload;
        set { EnsureUnsent(); _upload = value; }
    }

    /// <summary>Where the response body goes; null: it is read and dropped.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _download;
        set { EnsureUnsent(); _download = value; }
    }

    /// <summary>The policy that alone decides on an https server's certificate; null: the platform's standard check.</summary>
    public CertificateHandler? CertificateHandler
    {
        get => _certificate;
        set { EnsureUnsent(); _certificate = value; }
    }

    /// <summary>Whether <see cref="Dispose"/> releases the upload handler (the default).</summary>
    public bool OwnsUploadHandler { get; set; } = true;
    /// <summary>Whether <see cref="Dispose"/> releases the download handler (the default).</summary>
    public bool OwnsDownloadHandler { get; set; } = true;
    /// <summary>Whether <see cref="Dispose"/> releases the certificate policy (the default).</summary>
    public bool OwnsCertificateHandler { get; set; } = true;

    /// <summary>The memory download's body as text; null when the body does not go to memory.</summary>
    public string? Text => (_download as MemoryDownloadHandler)?.Text;

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureUnsent();
        if (!HeaderRules.IsToken(name)) throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (!HeaderRules.IsValue(value)) throw new ArgumentException($"The value of header '{name}' holds a line break or control character.", nameof(value));
        if (HeaderRules.IsSetByTransport(name)) throw new ArgumentException($"The header '{name}' is set by the transfer itself.", nameof(name));
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
    }

    /// <summary>The value set for a request header, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (var (n, v) in _headers)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    internal IReadOnlyList<(string Name, string Value)> RequestHeaders => _headers;

    internal bool HasContentHeaders => _headers.Exists(h => HeaderRules.IsContentHeader(h.Name));

    /// <summary>Starts the transfer. Call it once, on the engine's main thread.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_state != State.Unsent) throw new InvalidOperationException($"The request for '{Url}' has already been sent or aborted.");
        if (!EngineContext.Current.MainThread.IsMainThread) throw new InvalidOperationException("Web requests are sent on the engine's main thread.");
        if (_certificate is not null && !_certificate.TryClaim())
            throw new InvalidOperationException("The certificate policy is attached to another request that is still running.");

        _state = State.Running;
        _running = RunningRequests.Current;
        _running.Add(this);
        var transfer = _transfer = new Transfer(this);
        _transferRun = Task.Run(transfer.RunAsync);
        return new WebRequestOperation(this, HandOver(_transferRun, EngineContext.Current.MainThread));
    }

    private async Task HandOver(Task<TransferOutcome> run, MainThreadContext mainThread)
    {
        await run.ConfigureAwait(false);
        mainThread.Post(static r => ((WebRequest)r!).FinishTransfer(), this);
    }

    /// <summary>True once the request has finished: completed, failed or aborted.</summary>
    public bool IsDone => _state == State.Done;

    /// <summary>The transfer failed (no connection, a dropped connection, a refused certificate, a time-out, an abort, the body couldn't be stored).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The transfer failed because the body could not be stored: the storage is full.</summary>
    public bool IsStorageFull { get; private set; }

    /// <summary>The response arrived whole with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The HTTP status (200 for a file read), or 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, or null when the request succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>Received share of the body, 0 to 1 (0 while the length is unknown); 1 once the body has arrived.</summary>
    public float Progress
    {
        get
        {
            if (IsDone && !IsNetworkError) return 1f;
            var t = _transfer;
            long length = t?.Length ?? -1;
            if (length <= 0) return 0f;
            return (float)Math.Min(1.0, (double)t!.Received / length);
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)(_transfer?.Received ?? 0);

    /// <summary>A response header (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>
    /// Stops the transfer. The request then ends as a network error with the text "Request aborted" at
    /// the start of a following frame, after its download handler has dropped what it received. An
    /// unsent request is done at once.
    /// </summary>
    public void Abort()
    {
        switch (_state)
        {
            case State.Unsent:
                Finish(TransferOutcome.Failed("Request aborted"));
                break;
            case State.Running:
                _transfer!.Abort();
                break;
        }
    }

    /// <summary>Aborts a running transfer and releases the handlers the request owns (once the transfer has ended).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_state == State.Running) _transfer!.Abort();
        else ReleaseHandlers();
    }

    internal Task? TransferRun => _transferRun;

    /// <summary>Applies the transfer's outcome on the main thread; does nothing when it already has been.</summary>
    internal void FinishTransfer()
    {
        if (_state == State.Running && _transferRun is { IsCompleted: true } run) Finish(run.Result);
    }

    private void Finish(TransferOutcome outcome)
    {
        ResponseCode = outcome.ResponseCode;
        _responseHeaders = outcome.Headers;
        IsNetworkError = !outcome.Completed;
        IsHttpError = outcome.Completed && outcome.ResponseCode >= 400;
        IsStorageFull = outcome.StorageFull;
        Error = outcome.Error ?? (IsHttpError ? outcome.StatusLine : null);
        _state = State.Done;
        if (_transfer is not null) _certificate?.Unclaim();
        _running?.Remove(this);
        _running = null;
        if (_disposed) ReleaseHandlers();
    }

    private void ReleaseHandlers()
    {
        if (OwnsUploadHandler) _upload?.Dispose();
        if (OwnsDownloadHandler) _download?.Dispose();
        if (OwnsCertificateHandler) _certificate?.Dispose();
    }

    private void EnsureUnsent()
    {
        if (_state != State.Unsent) throw new InvalidOperationException("A request cannot be changed once it has been sent.");
    }
}
