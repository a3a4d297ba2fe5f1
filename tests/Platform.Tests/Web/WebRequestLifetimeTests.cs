using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

public sealed class WebRequestLifetimeTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// With asynchronous continuations, completing the gate does not run the server's waiting code
    /// inside Dispose.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebRequestLifetimeTests()
    {
        _server.Map("/ok", ex => ex.SendAsync(200, [1, 2, 3]));
        _server.Map("/held", async ex =>
        {
            // Announces 1,048,576 bytes but sends 1,024, so the body stays incomplete until the
            // gate opens in Dispose; tests end these requests by aborting them.
            await ex.SendHeadAsync(200, 1 << 20);
            await ex.SendPatternAsync(0, 1 << 10);
            await ex.WaitAsync(_gate.Task);
        });
    }

    public void Dispose()
    {
        // Frees an exchange still waiting in "/held" before the server is disposed.
        _gate.TrySetResult();
        _server.Dispose();
    }

    private WebRequest RequestWithHandlers(string path, bool owned)
    {
        var request = new WebRequest(_server.Url(path), "POST")
        {
            UploadHandler = new UploadHandler([9]),
            DownloadHandler = new MemoryDownloadHandler(),
            CertificateHandler = new AcceptAll(),
        };
        request.OwnsUploadHandler = request.OwnsDownloadHandler = request.OwnsCertificateHandler = owned;
        return request;
    }

    /// <summary>
    /// Gives the state of the upload, download and certificate handlers, in that order. The upload
    /// handler is judged by its Data being empty, which tells something because RequestWithHandlers
    /// fills it with one byte.
    /// </summary>
    private static bool[] Released(WebRequest r) =>
        [r.UploadHandler!.Data.IsEmpty, r.DownloadHandler!.IsDisposed, r.CertificateHandler!.IsDisposed];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dispose_releases_exactly_the_handlers_the_request_owns(bool owned)
    {
        using var scope = new EngineScope();
        var request = RequestWithHandlers("/ok", owned);
        scope.StepUntilDone(request.Send());
        // Finishing a request releases nothing, even when it owns its handlers; Dispose does that.
        Assert.Equal([false, false, false], Released(request));

        request.Dispose();

        Assert.Equal([owned, owned, owned], Released(request));
    }

    [Fact]
    public void Dispose_of_a_running_request_aborts_it_and_releases_its_handlers_once_it_has_ended()
    {
        using var scope = new EngineScope();
        var request = RequestWithHandlers("/held", owned: true);
        var operation = request.Send();

        // The request is still running here, so Dispose starts an abort, and the operation has to
        // be stepped to its end before the handlers are checked.
        request.Dispose();
        scope.StepUntilDone(operation);

        Assert.Equal("Request aborted", request.Error);
        Assert.Equal([true, true, true], Released(request));
    }

    [Fact]
    public void Quitting_the_engine_aborts_and_releases_running_requests()
    {
        string folder = Path.Combine(Path.GetTempPath(), "shell-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Not a using declaration, because disposing the scope is the action under test and
            // the assertions come after it.
            var scope = new EngineScope();
            var download = new SignallingFileDownload(Path.Combine(folder, "big.bin"), signalAt: 1 << 10);
            var request = new WebRequest(_server.Url("/held")) { DownloadHandler = download };
            request.Send();
            // Waits for the 1,024 bytes that "/held" sends, so the engine quits in the middle of a
            // download and not before it.
            WebTestSupport.WaitFor(download.Reached, "the first part never arrived");

            scope.Dispose();

            // Nothing steps the engine after the scope is gone, so the request must already be
            // finished when Dispose returns.
            Assert.True(request.IsDone);
            Assert.True(request.IsNetworkError);
            Assert.Equal("Request aborted", request.Error);
            Assert.True(download.IsDisposed);
            // GetFiles throws if the folder is missing, so this shows that the folder exists and
            // holds neither a finished nor a partial file.
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_request_is_sent_once_and_not_changed_after()
    {
        using var scope = new EngineScope();
        using var request = WebRequest.Get(_server.Url("/ok"));
        var operation = request.Send();

        // These calls come before the first engine step: the request is closed to changes from
        // Send onwards, not from its completion.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 3);
        Assert.Throws<InvalidOperationException>(() => request.DownloadHandler = null);
        scope.StepUntilDone(operation);
    }

    [Fact]
    public void Send_needs_the_engine_and_its_main_thread()
    {
        using var request = WebRequest.Get(_server.Url("/ok"));
        // No EngineScope exists yet, so there is no engine to run the request.
        Assert.Throws<InvalidOperationException>(() => request.Send());

        using var scope = new EngineScope();
        Exception? offThread = null;
        // Record.Exception catches the exception on the second thread, where it would otherwise
        // end the process, and Join ensures offThread is set before it is read.
        var other = new Thread(() => offThread = Record.Exception(() => request.Send()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(offThread);

        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void A_certificate_policy_serves_one_running_request_at_a_time()
    {
        using var scope = new EngineScope();
        var policy = new AcceptAll();
        // The two requests share the policy, so neither may own it and release it on Dispose.
        using var first = new WebRequest(_server.Url("/held")) { CertificateHandler = policy, OwnsCertificateHandler = false };
        using var second = new WebRequest(_server.Url("/ok")) { CertificateHandler = policy, OwnsCertificateHandler = false };
        var running = first.Send();

        // A refused Send does not use up the request: second is sent below, once the aborted first
        // has been stepped to its end.
        Assert.Throws<InvalidOperationException>(() => second.Send());

        first.Abort();
        scope.StepUntilDone(running);
        scope.StepUntilDone(second.Send());
        Assert.False(second.IsNetworkError);
    }

    [Theory]
    [InlineData("no address", "GET")]
    [InlineData("relative/path.txt", "GET")]
    [InlineData("http://127.0.0.1/", "BAD METHOD")]
    [InlineData("file:///tmp/x", "POST")]
    public void Addresses_and_methods_that_cannot_be_sent_are_refused_at_once(string url, string method)
    {
        // The constructor itself throws, so no engine is needed. The cases are two addresses
        // without a scheme, a method containing a space, and a POST to a file.
        Assert.Throws<ArgumentException>(() => new WebRequest(url, method));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("httpsx://127.0.0.1/file")]
    public void An_address_of_another_scheme_fails_as_a_network_error_when_sent(string url)
    {
        using var scope = new EngineScope();
        using var request = WebRequest.Get(url);
        // A well-formed address passes the constructor, and its scheme is reported through the
        // request's error instead of an exception. "httpsx" shows that merely starting with
        // "https" is not enough.
        scope.StepUntilDone(request.Send());
        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Unsupported protocol", request.Error);
    }

    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    [InlineData("X-Split", "a\r\nInjected: 1")]
    [InlineData("X-Nul", "a\0b")]
    [InlineData("Host", "elsewhere")]
    [InlineData("content-length", "5")]
    public void Headers_that_would_change_the_request_line_or_framing_are_refused(string name, string value)
    {
        using var request = WebRequest.Get(_server.Url("/ok"));
        // A space or an empty string is no valid header name, a line break would start another
        // header, and Host and Content-Length belong to the request itself. The lower-case
        // "content-length" shows that the check ignores case.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }
}
