/*
 * Checks over real HTTP what the resource server answers for hostile paths, private or missing
 * files, byte ranges, methods and injected faults. Each test starts its own ServedFolder, whose
 * secret file lies beside the root and whose "big.bin" has 200,000 known bytes, and compares the
 * answer with those contents. Requests go through a shared HttpClient, except for the refused
 * targets, which RawHttp writes to the socket unchanged.
 */
using System.Net;
using System.Net.Http.Headers;
using Devkit.Serving.Resources;

namespace Devkit.Tests.Serving;

public sealed class ResourceServerTests
{
    /// <summary>
    /// A zero lifetime stops connections from being reused, so a server that gets the port of an
    /// earlier one is not addressed through a dead connection.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });

    /// <summary>
    /// The targets spell the climb plainly, percent-encoded, with an encoded slash and with
    /// backslashes, then try a drive letter and an absolute URL. "/000001/../../secret.txt" goes
    /// down one folder and up two, which lands beside the root. "/./000001/down/android/info.txt"
    /// would stay inside, yet a dot segment is enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/000001/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/000001/%2E%2E/%2e%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/000001%2f..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/./000001/down/android/info.txt")]
    [InlineData("/C:/secret.txt")]
    [InlineData("http://127.0.0.1/../secret.txt")]
    public async Task TargetsThatCouldLeaveTheRootAreRefused(string target)
    {
        await using var served = await ServedFolder.StartAsync();

        var (status, response) = await RawHttp.GetAsync(served.Server.Address, target);

        Assert.Equal(400, status);
        // The status alone would not show a body that leaks the file, so the text is searched too.
        Assert.DoesNotContain(ServedFolder.Secret, response);
    }

    /// <summary>
    /// "/telemetry.db" does exist in the served root, yet it must look just like a missing file:
    /// 404 with an empty body.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/000001/")]
    [InlineData("/000001/down/android")]
    [InlineData("/telemetry.db")]
    [InlineData("/000001/down/android/missing.txt")]
    public async Task FoldersThePrivateDatabaseAndMissingFilesAreNotFound(string path)
    {
        await using var served = await ServedFolder.StartAsync();

        using var response = await Http.GetAsync(served.Url(path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AFileIsServedWholeWithItsLengthWhateverTheQuery()
    {
        await using var served = await ServedFolder.StartAsync();

        using var response = await Http.GetAsync(served.Url(ServedFolder.Tree + "info.txt?t=202612231015"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(new FileInfo(served.Info).Length, response.Content.Headers.ContentLength);
        Assert.Equal(File.ReadAllBytes(served.Info), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A missing end means up to the last byte, and a missing start means a suffix: the last 5 of
    /// 200,000 bytes begin at 199,995. An end past the file is clipped to 199,999, so a range from
    /// 1000 has 199,999 - 1000 + 1 = 199,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, 9L, 0, 10)]
    [InlineData(199_990L, null, 199_990, 10)]
    [InlineData(null, 5L, 199_995, 5)]
    [InlineData(1000L, 300_000L, 1000, 199_000)]
    public async Task ARangeRequestGetsThoseBytes(long? from, long? to, int start, int length)
    {
        await using var served = await ServedFolder.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, served.Url(ServedFolder.Tree + "big.bin"));
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        // Content-Range names the last byte inclusively, so ten bytes from 0 read "bytes
        // 0-9/200000".
        Assert.Equal($"bytes {start}-{start + length - 1}/200000", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(served.BigBytes.AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ARangeBeyondTheEndIsNotSatisfiable()
    {
        await using var served = await ServedFolder.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, served.Url(ServedFolder.Tree + "big.bin"));
        // The last valid position is 199,999, so this is the first start with nothing to send.
        request.Headers.Range = new RangeHeaderValue(200_000, null);

        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task HeadGivesTheLengthAndOtherMethodsAreRefused()
    {
        await using var served = await ServedFolder.StartAsync();

        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, served.Url(ServedFolder.Tree + "big.bin")));
        using var post = await Http.PostAsync(served.Url(ServedFolder.Tree + "big.bin"), new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(200_000, head.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    /// <summary>
    /// The expected order is exact, so failures must follow from a count of requests and not from
    /// chance: at 0.5, every second file request fails, beginning with a success.
    /// </summary>
    [Theory]
    [InlineData(0.0, new[] { 200, 200, 200, 200 })]
    [InlineData(1.0, new[] { 503, 503, 503, 503 })]
    [InlineData(0.5, new[] { 200, 503, 200, 503 })]
    public async Task TheFailRateAnswersThatShareOfFileRequestsWith503(double rate, int[] statuses)
    {
        await using var served = await ServedFolder.StartAsync(new FaultOptions(FailRate: rate));

        var seen = new List<int>();
        foreach (var _ in statuses)
        {
            // A missing file is asked for before each real one to show that it takes no turn. If
            // it did, "info.txt" would fall on the even turns, and a rate of 0.5 would give 503
            // each time.
            using var missing = await Http.GetAsync(served.Url(ServedFolder.Tree + "missing.txt"));
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode); // only files count
            using var response = await Http.GetAsync(served.Url(ServedFolder.Tree + "info.txt"));
            seen.Add((int)response.StatusCode);
        }

        Assert.Equal(statuses, seen);
    }

    [Fact]
    public async Task DropAfterCutsTheConnectionMidBody()
    {
        await using var served = await ServedFolder.StartAsync(new FaultOptions(DropAfter: 70_000));

        // Returning at the headers matters: with the default buffering, GetAsync itself would
        // throw on the cut, and neither the announced length nor the partial body could be
        // checked.
        using var response = await Http.GetAsync(served.Url(ServedFolder.Tree + "big.bin"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(200_000, response.Content.Headers.ContentLength);
        var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The copy writes as it reads, so the bytes that came before the cut are still in the
        // buffer after the exception.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));

        Assert.Equal(served.BigBytes.AsSpan(0, 70_000).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task AThrottledBodyArrivesWhole()
    {
        await using var served = await ServedFolder.StartAsync(new FaultOptions(Throttle: 2_000_000));

        using var response = await Http.GetAsync(served.Url(ServedFolder.Tree + "big.bin"));

        // Only the content is checked, not the time taken, so a slow machine cannot fail this.
        Assert.Equal(served.BigBytes, await response.Content.ReadAsByteArrayAsync());
    }
}
