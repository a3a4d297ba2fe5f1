/*
 * Downloads to disk from a loopback HTTP server whose routes stall, run past a limit or break off,
 * then checks the request's outcome and the files left behind. The constructor maps the routes,
 * and Fetch sends a request and steps the engine until it is done. A download involves up to three
 * files in a temporary folder: the target, its ".part" file and a file holding the validator. The
 * resume tests fetch twice in order, because the second request continues from what the first left
 * on disk.
 */
using System.Text;
using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

/// <summary>What bounds a transfer: a server that goes quiet, a body too long for its file, and a cut body resumed from its part file.</summary>
[Collection("Engine")]
public sealed class FileDownloadBoundsTests : IDisposable
{
    private const int Length = 300_000;
    /// <summary>
    /// The quotes belong to the value, as HTTP entity tags are written with them.
    /// </summary>
    private const string Validator = "\"v1\"";

    private readonly LoopbackHttpServer _server = new();
    private readonly EngineScope _scope = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("bounds-").FullName;

    public FileDownloadBoundsTests()
    {
        _server.Map("/silent", ex => ex.WaitAsync(Task.Delay(Timeout.Infinite)));
        _server.Map("/quiet-after-head", async ex =>
        {
            // The head promises 300,000 bytes but only 1,000 follow, so the stall happens after
            // data has begun to arrive, unlike in "/silent".
            await ex.SendHeadAsync(200, Length);
            await ex.SendPatternAsync(0, 1000);
            await ex.WaitAsync(Task.Delay(Timeout.Infinite));
        });
        _server.Map("/sized", async ex =>
        {
            await ex.SendHeadAsync(200, Length);
            await ex.SendPatternAsync(0, Length);
        });
        _server.Map("/unsized", async ex =>
        {
            // The head is written by hand to leave out Content-Length, so the client learns the
            // length only by counting bytes until the connection closes.
            await ex.SendBodyAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
            await ex.SendPatternAsync(0, Length);
        });
        // A file that honours Range with If-Range as a static server does; "/resumable?cut" stops half way.
        _server.Map("/resumable", async ex =>
        {
            long from = 0;
            // The range counts only if If-Range equals the current validator; otherwise from stays
            // 0 and the whole file is sent. "bytes=1000-" gives 1000.
            if (ex.Headers.TryGetValue("Range", out var range) && ex.Headers.GetValueOrDefault("If-Range") == CurrentValidator)
                from = long.Parse(range["bytes=".Length..].TrimEnd('-'));
            // A cut answer stops at byte 150,000 of the file, so a request from 0 gets 150,000
            // bytes.
            long count = ex.Target.EndsWith("?cut", StringComparison.Ordinal) ? Length / 2 - from : Length - from;
            var status = from > 0 ? "206 Partial Content" : "200 OK";
            var extra = from > 0 ? $"Content-Range: bytes {from}-{Length - 1}/{Length}\r\n" : "";
            // Content-Length names everything that remains, even for a cut answer, which is how
            // the client can tell that the body ended early.
            await ex.SendBodyAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {Length - from}\r\nETag: {CurrentValidator}\r\n{extra}Connection: close\r\n\r\n"));
            await ex.SendPatternAsync(from, count);
            if (count < Length - from) ex.Drop();
        });
    }

    /// <summary>
    /// Read on each request, so a test can change it between two fetches to act as if the file had
    /// changed.
    /// </summary>
    private string CurrentValidator { get; set; } = Validator;

    public void Dispose()
    {
        _scope.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Target => Path.Combine(_folder, "file.bin");

    private WebRequest Fetch(string path, DownloadHandler handler, int stallSeconds = 0)
    {
        // PrepareResume comes before Send so that the request can still be given the Range and
        // If-Range headers "/resumable" looks for.
        var request = new WebRequest(_server.Url(path)) { DownloadHandler = handler, StallTimeoutSeconds = stallSeconds };
        (handler as FileDownloadHandler)?.PrepareResume(request);
        _scope.StepUntilDone(request.Send());
        return request;
    }

    [Theory]
    [InlineData("/silent")]
    [InlineData("/quiet-after-head")]
    public void ATransferWithNoByteForTheStallTimeFails(string path)
    {
        using var request = Fetch(path, new FileDownloadHandler(Target), stallSeconds: 1);

        Assert.True(request.IsNetworkError);
        Assert.Equal("No data received for 1 s", request.Error);
        Assert.False(File.Exists(Target));
        // The 1,000 bytes of "/quiet-after-head" are not kept either, since the handler was not
        // asked to resume.
        Assert.False(File.Exists(Target + ".part"));
    }

    [Theory]
    [InlineData("/sized")]
    [InlineData("/unsized")]
    public void ABodyLongerThanTheFilesLimitFailsAndLeavesNothing(string path)
    {
        // The limit is one byte below the body's length. "/sized" announces the excess in its
        // head, while "/unsized" shows it only as the bytes arrive.
        using var request = Fetch(path, new FileDownloadHandler(Target, maxBytes: Length - 1));

        Assert.True(request.IsNetworkError);
        // Passing the limit must not be reported as a full disk.
        Assert.False(request.IsStorageFull);
        Assert.Contains($"longer than {Length - 1} bytes", request.Error);
        Assert.False(File.Exists(Target));
        Assert.False(File.Exists(Target + ".part"));
    }

    [Fact]
    public void ACutBodyIsResumedFromItsPartFileWhenTheValidatorStillMatches()
    {
        using (var cut = Fetch("/resumable?cut", new FileDownloadHandler(Target, resume: true)))
            Assert.True(cut.IsNetworkError);
        long kept = new FileInfo(Target + ".part").Length;
        // The exact count is left open, because bytes sent just before the connection drops may
        // not reach the file.
        Assert.InRange(kept, 1, Length / 2);
        Assert.Equal(Validator, File.ReadAllText(Target + FileDownloadHandler.ResumeSuffix));

        var handler = new FileDownloadHandler(Target, resume: true);
        // The offset is known as soon as the handler is built, from the files on disk and before a
        // request exists.
        Assert.Equal(kept, handler.ResumeOffset);
        using var rest = Fetch("/resumable", handler);

        Assert.False(rest.IsNetworkError, rest.Error);
        Assert.Equal(206, rest.ResponseCode);
        // Only the bytes of this transfer count: with 150,000 kept, 150,000 are downloaded.
        Assert.Equal((ulong)(Length - kept), rest.DownloadedBytes);
        WebTestSupport.AssertPatternFile(Target, Length);
        Assert.False(File.Exists(Target + FileDownloadHandler.ResumeSuffix));
    }

    [Fact]
    public void ACutBodyWhoseFileChangedOnTheServerStartsOver()
    {
        using (Fetch("/resumable?cut", new FileDownloadHandler(Target, resume: true))) { }
        // The saved validator is still "v1", so If-Range no longer matches and the server answers
        // 200 with the whole file, which must replace the kept half.
        CurrentValidator = "\"v2\"";

        using var again = Fetch("/resumable", new FileDownloadHandler(Target, resume: true));

        Assert.Equal(200, again.ResponseCode);
        Assert.Equal((ulong)Length, again.DownloadedBytes);
        WebTestSupport.AssertPatternFile(Target, Length);
    }

    [Fact]
    public void WithoutResumingACutBodyLeavesNothingToResume()
    {
        using (Fetch("/resumable?cut", new FileDownloadHandler(Target))) { }

        Assert.False(File.Exists(Target + ".part"));
        // With no part file left, even a handler that may resume starts at 0.
        Assert.Equal(0, new FileDownloadHandler(Target, resume: true).ResumeOffset);
    }
}
