/*
 * Checks the size limit of MemoryDownloadHandler at its edge: one byte too many fails, and a body
 * of exactly the limit is kept. The constructor maps a pair of routes per length, one announcing
 * the length and one not, and Fetch picks the route, sends the request and steps the engine until
 * it is done.
 */
using System.Text;
using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

public sealed class MemoryDownloadLimitTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly EngineScope _scope = new();

    public MemoryDownloadLimitTests()
    {
        // "/sized/N": N pattern bytes with a Content-Length; "/unsized/N": the same, ended by closing the connection.
        foreach (var length in new[] { 0, 100, 300_000 })
        {
            _server.Map($"/sized/{length}", async ex =>
            {
                await ex.SendHeadAsync(200, length);
                await ex.SendPatternAsync(0, length);
            });
            _server.Map($"/unsized/{length}", async ex =>
            {
                // Without Content-Length the handler cannot know the size beforehand and has to
                // notice the excess while receiving.
                await ex.SendBodyAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
                await ex.SendPatternAsync(0, length);
            });
        }
    }

    public void Dispose()
    {
        _scope.Dispose();
        _server.Dispose();
    }

    private WebRequest Fetch(bool announced, int length, int maxBytes)
    {
        var request = new WebRequest(_server.Url($"/{(announced ? "sized" : "unsized")}/{length}")) { DownloadHandler = new MemoryDownloadHandler(maxBytes) };
        _scope.StepUntilDone(request.Send());
        return request;
    }

    /// <summary>
    /// A limit of 0 is a real limit and does not mean unlimited: 100 bytes against 0 fail just as
    /// they do against 99.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 99)]
    [InlineData(false, 100, 99)]
    [InlineData(true, 100, 0)]
    [InlineData(false, 100, 0)]
    [InlineData(true, 300_000, 299_999)]
    [InlineData(false, 300_000, 299_999)]
    public void A_body_longer_than_the_limit_is_a_network_error(bool announced, int length, int maxBytes)
    {
        using var request = Fetch(announced, length, maxBytes);

        Assert.True(request.IsNetworkError);
        // The server answered 200, so the failure counts as a network error and not as an HTTP
        // one.
        Assert.False(request.IsHttpError);
        Assert.Contains($"longer than {maxBytes} bytes", request.Error);
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 100)]
    [InlineData(true, 300_000)]
    [InlineData(false, 300_000)]
    [InlineData(true, 0)]
    public void A_body_of_exactly_the_limit_is_kept(bool announced, int length)
    {
        using var request = Fetch(announced, length, maxBytes: length);

        Assert.False(request.IsNetworkError, request.Error);
        // Confirms that the two routes really differ: the unannounced one must show no
        // Content-Length.
        Assert.Equal(announced ? length.ToString() : null, request.GetResponseHeader("Content-Length"));
        var data = ((MemoryDownloadHandler)request.DownloadHandler!).Data;
        Assert.Equal(length, data.Length);
        // Comparing each byte with the server's pattern catches lost or reordered pieces that the
        // length alone would miss.
        for (int i = 0; i < length; i++)
            if (data[i] != LoopbackHttpServer.PatternByte(i)) Assert.Fail($"byte {i} differs");
    }
}
