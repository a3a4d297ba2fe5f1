using System.Text;
using Platform.Scenes;
using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

public sealed class WebRequestTransferTests : IDisposable
{
    private const int MiB = 1024 * 1024;

    private readonly LoopbackHttpServer _server = new();
    private readonly EngineScope _scope = new();
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose()
    {
        // Opens the gate first so that a waiting exchange can end before the server is disposed.
        // TrySetResult is needed because the progress test has already set the gate, and a second
        // SetResult would throw.
        _gate.TrySetResult();
        _scope.Dispose();
        _server.Dispose();
    }

    /// <summary>"/held": announces <paramref name="total"/> bytes, sends <paramref name="first"/>, then waits for the gate before the rest.</summary>
    private void MapHeldBody(long total, long first)
    {
        _server.Map("/held", async ex =>
        {
            await ex.SendHeadAsync(200, total);
            await ex.SendPatternAsync(0, first);
            await ex.WaitAsync(_gate.Task);
            // Continues the pattern at offset first, so the joined parts form one unbroken
            // pattern: 8 MiB with 2 MiB sent leaves 6 MiB.
            await ex.SendPatternAsync(first, total - first);
        });
    }

    private string Target(string relative) => Path.Combine(_scope.DataDirectory, relative);

    [Fact]
    public void Progress_follows_a_large_body_streaming_to_a_file()
    {
        MapHeldBody(total: 8 * MiB, first: 2 * MiB);
        // signalAt equals the part sent before the gate, so at the signal everything that can
        // arrive so far has arrived.
        var download = new SignallingFileDownload(Target("downloads/big.bin"), signalAt: 2 * MiB);
        using var request = new WebRequest(_server.Url("/held")) { DownloadHandler = download };
        var operation = request.Send();

        WebTestSupport.WaitFor(download.Reached, "the first part never arrived");
        // The bytes arrive without the engine being stepped, so one step is run before the
        // request's figures are read.
        _scope.Step();
        Assert.False(request.IsDone);
        Assert.Equal(2UL * MiB, request.DownloadedBytes);
        // 2 of 8 MiB is 0.25, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.25f, request.Progress);
        Assert.Equal(0.25f, operation.Progress);
        // The body collects under PartPath, and the target path appears once the download is
        // complete.
        Assert.True(File.Exists(download.PartPath));
        Assert.False(File.Exists(download.Path));

        _gate.SetResult();
        _scope.StepUntilDone(operation);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(8UL * MiB, request.DownloadedBytes);
        WebTestSupport.AssertPatternFile(download.Path, 8 * MiB);
        Assert.False(File.Exists(download.PartPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_dropped_mid_body_leaves_no_partial_file(bool targetExisted)
    {
        _server.Map("/drop", async ex =>
        {
            // Announces 4 MiB and sends 1 MiB, so the client can tell that the body was cut short.
            await ex.SendHeadAsync(200, 4 * MiB);
            await ex.SendPatternAsync(0, 1 * MiB);
            ex.Drop();
        });
        string target = Target("a/b/c/file.bin");
        if (targetExisted)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // A failed download must leave an existing target with its old content.
            File.WriteAllText(target, "previous");
        }
        using var request = new WebRequest(_server.Url("/drop")) { DownloadHandler = new FileDownloadHandler(target) };

        _scope.StepUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.StartsWith("Connection lost while receiving the body", request.Error);
        Assert.True(request.Progress < 1f);
        // Listing the folder finds a leftover partial file whatever its name. If the target did
        // not exist, the test has not created a/b/c either, and GetFiles would throw if the
        // download had not.
        Assert.Equal(targetExisted ? ["file.bin"] : Array.Empty<string>(),
            Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        if (targetExisted) Assert.Equal("previous", File.ReadAllText(target));
    }

    [Fact]
    public void Abort_ends_a_running_download_and_removes_its_partial_file()
    {
        MapHeldBody(total: 4 * MiB, first: 1 * MiB);
        var download = new SignallingFileDownload(Target("aborted.bin"), signalAt: 1 * MiB);
        using var request = new WebRequest(_server.Url("/held")) { DownloadHandler = download };
        var operation = request.Send();
        WebTestSupport.WaitFor(download.Reached, "the first part never arrived");

        // Abort is followed by stepping, because the partial file is checked once the operation
        // has ended.
        request.Abort();
        _scope.StepUntilDone(operation);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.False(File.Exists(download.Path));
        Assert.False(File.Exists(download.PartPath));
    }

    [Fact]
    public void Aborting_an_unsent_request_finishes_it_at_once()
    {
        // "/never" has no route and needs none, as the request does not leave the client. No step
        // is needed either: an unsent request is done when Abort returns, and it cannot be sent
        // afterwards.
        using var request = WebRequest.Get(_server.Url("/never"));
        request.Abort();
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_time_out_fails_a_stalled_response()
    {
        _server.Map("/stall", async ex =>
        {
            // The head arrives but none of the 100 announced bytes do, so the time-out has to
            // cover the wait for the body as well. The limit is real time, so this test takes
            // about a second.
            await ex.SendHeadAsync(200, 100);
            await ex.WaitAsync(_gate.Task);
        });
        using var request = WebRequest.Get(_server.Url("/stall"));
        request.TimeoutSeconds = 1;

        _scope.StepUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timed out after 1 s", request.Error);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(204, false)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    public void Statuses_of_400_and_above_are_http_errors_with_their_body(int status, bool httpError)
    {
        // HTTP allows no content in a 204 response, so its body is empty and Text is expected to
        // be "".
        byte[] body = status == 204 ? [] : Encoding.UTF8.GetBytes($"status {status}");
        _server.Map("/status", ex => ex.SendAsync(status, body, "text/plain"));
        using var request = WebRequest.Get(_server.Url("/status"));

        _scope.StepUntilDone(request.Send());

        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(httpError, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        // Knows the reason phrases of the two error cases: 404 gives "HTTP/1.1 404 Not Found", and
        // anything else counts as 500. Another error status needs its phrase added here.
        Assert.Equal(httpError ? $"HTTP/1.1 {status} {(status == 404 ? "Not Found" : "Internal Server Error")}" : null, request.Error);
        Assert.Equal(Encoding.UTF8.GetString(body), request.Text);
        Assert.Equal("text/plain", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        int port;
        // Starting and disposing a server yields a port number that was just free, where no
        // listener is expected.
        using (var closed = new LoopbackHttpServer()) port = closed.Port;
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/");

        _scope.StepUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        // A response code of 0 means that no response was received.
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void Post_sends_the_raw_body_and_the_request_headers()
    {
        _server.Map("/echo", ex => ex.SendAsync(200, ex.Body));
        // Holds a zero, values above 127 and a CR LF pair (13, 10), which would suffer if the body
        // were handled as text.
        byte[] body = [0, 1, 2, 250, 255, 13, 10];
        using var request = WebRequest.Post(_server.Url("/echo"), body);
        request.SetRequestHeader("X-Run", "first");
        // The names differ in case alone, so this replaces the first value instead of adding a
        // second header.
        request.SetRequestHeader("x-run", "second");

        _scope.StepUntilDone(request.Send());

        var received = Assert.Single(_server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Equal("application/octet-stream", received.Headers["Content-Type"]);
        Assert.Equal("second", received.Headers["X-Run"]);
        Assert.Equal(body, ((MemoryDownloadHandler)request.DownloadHandler!).Data);
    }

    [Fact]
    public void A_content_type_header_replaces_the_upload_default()
    {
        _server.Map("/echo", ex => ex.SendAsync(200, ex.Body));
        using var request = WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("{}"));
        request.SetRequestHeader("Content-Type", "application/json");

        _scope.StepUntilDone(request.Send());

        // The caller's type wins over application/octet-stream, which Post sends if none is set.
        Assert.Equal("application/json", Assert.Single(_server.Received).Headers["Content-Type"]);
    }

    [Fact]
    public void A_routine_yielding_the_send_resumes_in_the_frame_the_request_is_done()
    {
        _server.Map("/hello", ex => ex.SendAsync(200, Encoding.UTF8.GetBytes("hello")));
        var fetcher = new Node("fetcher").AddComponent<Fetcher>();

        fetcher.StartRoutine(fetcher.Fetch(_server.Url("/hello")));
        // StartRoutine runs Fetch as far as its first yield before it returns, so Operation is set
        // without a step.
        Assert.NotNull(fetcher.Operation);
        _scope.StepUntilDone(fetcher.Operation!);

        Assert.Equal("hello", fetcher.Result);
        // No step follows StepUntilDone, so frameCount still belongs to the frame in which the
        // operation was done; a routine resumed a frame later would fail here.
        Assert.Equal(Time.frameCount, fetcher.ResumedInFrame);
    }

    private sealed class Fetcher : Component
    {
        public WebRequestOperation? Operation;
        public string? Result;
        public int ResumedInFrame;

        public System.Collections.IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            Operation = request.Send();
            yield return Operation;
            ResumedInFrame = Time.frameCount;
            // Read before the routine ends, because the using declaration then disposes the
            // request. It spans the yield, so the request stays alive while the routine waits.
            Result = request.Text;
        }
    }
}
