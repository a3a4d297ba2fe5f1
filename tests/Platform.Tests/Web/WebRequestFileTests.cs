using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

public sealed class WebRequestFileTests : IDisposable
{
    private const int Length = 300_000;

    /// <summary>
    /// Field initializers run before the constructor body, which needs DataDirectory to place the
    /// source file.
    /// </summary>
    private readonly EngineScope _scope = new();
    private readonly string _source;

    public WebRequestFileTests()
    {
        _source = Path.Combine(_scope.DataDirectory, "packaged", "res.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(_source)!);
        var bytes = new byte[Length];
        for (int i = 0; i < Length; i++) bytes[i] = LoopbackHttpServer.PatternByte(i);
        File.WriteAllBytes(_source, bytes);
    }

    public void Dispose() => _scope.Dispose();

    public static TheoryData<string, bool> Addresses => new()
    {
        { "file-uri", false },
        { "file-uri", true },
        { "absolute-path", false },
        { "absolute-path", true },
    };

    private string Address(string form) => form == "file-uri" ? new Uri(_source).AbsoluteUri : _source;

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_file_address_is_read_like_a_download(string form, bool toFile)
    {
        string target = Path.Combine(_scope.DataDirectory, "dcache", "res.zip");
        // WebRequest.Get supplies a MemoryDownloadHandler, which the cast at the end relies on.
        using var request = toFile
            ? new WebRequest(Address(form)) { DownloadHandler = new FileDownloadHandler(target) }
            : WebRequest.Get(Address(form));

        _scope.StepUntilDone(request.Send());

        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal((ulong)Length, request.DownloadedBytes);
        Assert.Equal(1f, request.Progress);
        if (toFile) WebTestSupport.AssertPatternFile(target, Length);
        else Assert.Equal(File.ReadAllBytes(_source), ((MemoryDownloadHandler)request.DownloadHandler!).Data);
    }

    [Fact]
    public void A_missing_file_is_a_network_error_and_writes_nothing()
    {
        string missing = Path.Combine(_scope.DataDirectory, "packaged", "absent.zip");
        string target = Path.Combine(_scope.DataDirectory, "dcache", "absent.zip");
        using var request = new WebRequest(new Uri(missing).AbsoluteUri) { DownloadHandler = new FileDownloadHandler(target) };

        _scope.StepUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        // The message holds the plain path although the request was given a URI, so the address is
        // turned back into a path first.
        Assert.Equal($"File not found: {missing}", request.Error);
        Assert.False(File.Exists(target));
    }
}
