/*
 * Carries one request from opening its address to a TransferOutcome. WebRequest.Send starts
 * RunAsync on a pool thread, and FinishTransfer later applies the result on the main thread.
 * RunAsync opens a file or HTTP response, then takes the download handler through Begin, Receive
 * for each piece and Complete, or Drop on failure. Abort, the overall timeout and the stall
 * watchdog all cancel one linked token, and Describe works out afterwards which of them fired.
 */
using System.Buffers;
using System.Net.Http;

namespace Platform.Web;

/// <summary>
/// One request's transfer, run off the main thread: opens the response, streams the body into the
/// download handler piece by piece and tells how it ended. The received byte count and the announced
/// length can be read from any thread while it runs.
/// </summary>
internal sealed class Transfer
{
    private const int PieceSize = 256 * 1024;

    private readonly WebRequest _request;
    private readonly CancellationTokenSource _abort = new();
    /// <summary>
    /// Written by the transfer while other threads poll it for progress, so access goes through
    /// Interlocked, which keeps 64-bit reads whole on 32-bit platforms too.
    /// </summary>
    private long _received;
    private long _length = -1;

    public Transfer(WebRequest request) { _request = request; }

    public long Received => Interlocked.Read(ref _received);

    /// <summary>The announced body length, or -1 while unknown.</summary>
    public long Length => Interlocked.Read(ref _length);

    /// <summary>
    /// Only signals: RunAsync still has to unwind and return its failed outcome before the request
    /// can finish.
    /// </summary>
    public void Abort() => _abort.Cancel();

    /// <summary>Runs the transfer to its end; never throws.</summary>
    public async Task<TransferOutcome> RunAsync()
    {
        int seconds = _request.TimeoutSeconds;
        // Zero seconds creates no source, and CancellationToken.None then takes its place in the
        // linked token, so that limit can't fire.
        using var timeout = seconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(seconds)) : null;
        // The stall watchdog runs from the send on: connecting and waiting for the head count as silence too.
        using var stall = _request.StallTimeoutSeconds > 0 ? new CancellationTokenSource(StallSpan) : null;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout?.Token ?? CancellationToken.None,
            stall?.Token ?? CancellationToken.None);
        var cancellation = linked.Token;
        var download = _request.DownloadHandler;
        OpenedResponse? response = null;
        try
        {
            var uri = _request.Uri;
            response = uri.IsFile ? FileSource.Open(uri)
                : uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? await HttpSource.OpenAsync(_request, cancellation).ConfigureAwait(false)
                : throw new NotSupportedException($"Unsupported protocol '{uri.Scheme}'");
            // The head has arrived, so the silence countdown starts afresh.
            stall?.CancelAfter(StallSpan);
            if (response.ContentLength is long length) Interlocked.Exchange(ref _length, length);
            if (download is not null)
            {
                // Set before Begin, so the handler can already look at the status and headers
                // there.
                download.Response = new ResponseHead(response.StatusCode, response.Headers);
                await Store(download.Begin(response.ContentLength, cancellation)).ConfigureAwait(false);
            }
            await CopyBodyAsync(response.Body, download, stall, cancellation).ConfigureAwait(false);
            if (download is not null) await Store(download.Complete(cancellation)).ConfigureAwait(false);
            // An HTTP error status also counts as completed: a 404 gets here, and
            // WebRequest.Finish turns it into IsHttpError.
            return new TransferOutcome(true, response.StatusCode, response.StatusLine, null, response.Headers);
        }
        catch (Exception e)
        {
            // A failing Drop is only logged; otherwise it would replace the outcome and fault the
            // task that WebRequest awaits.
            try { download?.Drop(); }
            catch (Exception f) { Log.Exception(f, $"{download!.GetType().Name} couldn't drop a failed download"); }
            // The status is 0 if opening failed, but a connection lost after a 200 head still
            // reports 200.
            return TransferOutcome.Failed(Describe(e, timeout, stall), response?.StatusCode ?? 0,
                storageFull: e is StoreFailedException && StorageErrors.IsFull(e.InnerException!));
        }
        finally
        {
            response?.Dispose();
        }
    }

    private TimeSpan StallSpan => TimeSpan.FromSeconds(_request.StallTimeoutSeconds);

    private async Task CopyBodyAsync(Stream body, DownloadHandler? download, CancellationTokenSource? stall, CancellationToken cancellation)
    {
        // The pool may hand out a longer array, hence the slice to PieceSize below.
        var piece = ArrayPool<byte>.Shared.Rent(PieceSize);
        try
        {
            while (true)
            {
                int n = await body.ReadAsync(piece.AsMemory(0, PieceSize), cancellation).ConfigureAwait(false);
                // A read of zero bytes marks the end of the body.
                if (n == 0) return;
                stall?.CancelAfter(StallSpan);
                Interlocked.Add(ref _received, n);
                // The next read overwrites this buffer, so it waits until the handler has finished
                // with the piece.
                if (download is not null) await Store(download.Receive(piece.AsMemory(0, n), cancellation)).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }
    }

    /// <summary>Marks a failure of the download handler, so that it is reported as such.</summary>
    private static async ValueTask Store(ValueTask step)
    {
        // Cancellation passes through unwrapped, so an abort or time-out isn't reported as a
        // storage failure.
        try { await step.ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException) { throw new StoreFailedException(e); }
    }

    private string Describe(Exception e, CancellationTokenSource? timeout, CancellationTokenSource? stall)
    {
        // The sources are checked before the exception, whose type can't tell which one cancelled.
        // An abort takes precedence over both time limits.
        if (_abort.IsCancellationRequested) return "Request aborted";
        if (timeout is { IsCancellationRequested: true }) return $"Request timed out after {_request.TimeoutSeconds} s";
        if (stall is { IsCancellationRequested: true }) return $"No data received for {_request.StallTimeoutSeconds} s";
        // Order matters: FileNotFoundException, DirectoryNotFoundException and HttpIOException
        // derive from IOException, so their arms must precede the general ones.
        return e switch
        {
            StoreFailedException s => $"Couldn't store the body: {s.InnerException!.Message}",
            FileNotFoundException or DirectoryNotFoundException => $"File not found: {_request.Uri.LocalPath}",
            IOException or UnauthorizedAccessException when _request.Uri.IsFile => $"Couldn't read {_request.Uri.LocalPath}: {e.Message}",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } when _request.CertificateHandler is { refused: true } =>
                "Certificate rejected by the request's certificate handler",
            HttpRequestException h => h.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => $"Cannot resolve destination host: {Innermost(h)}",
                HttpRequestError.ConnectionError => $"Cannot connect to destination host: {Innermost(h)}",
                HttpRequestError.SecureConnectionError => $"Secure connection failed: {Innermost(h)}",
                HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
                _ => h.Message,
            },
            HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } => "Connection closed before the response was complete",
            IOException io => $"Connection lost while receiving the body: {Innermost(io)}",
            _ => e.Message,
        };
    }

    private static string Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e.Message;
    }

    /// <summary>
    /// Keeps the handler's exception as InnerException, which Describe quotes and
    /// StorageErrors.IsFull searches.
    /// </summary>
    private sealed class StoreFailedException(Exception inner) : Exception(inner.Message, inner);
}
