using Devkit.Serving.Resources;
using Platform.Web;
using Tests.Common;

namespace Devkit.Tests.Serving;

/// <summary>
/// The shell's own download path (a web request into a file) against the resource server. The test
/// thread is the engine's main thread, whose awaits resume only in frames, so the server is started
/// and stopped on the thread pool.
/// </summary>
[Collection("Engine")]
public sealed class ShellDownloadTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private ServedFolder? _served;

    public void Dispose()
    {
        if (_served is { } served) Task.Run(() => served.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _scope.Dispose();
    }

    private string Target => Path.Combine(_scope.DataDirectory, "dcache", "big.bin");

    private WebRequest Download(FaultOptions? faults = null)
    {
        _served = Task.Run(() => ServedFolder.StartAsync(faults)).GetAwaiter().GetResult();
        return new WebRequest(_served.Url(ServedFolder.Tree + "big.bin").AbsoluteUri) { DownloadHandler = new FileDownloadHandler(Target) };
    }

    [Fact]
    public void AFileArrivesWithItsProgressComplete()
    {
        using var request = Download();

        _scope.StepUntilDone(request.Send());

        Assert.Equal((200, false, false), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
        Assert.Equal(1f, request.Progress);
        Assert.Equal(_served!.BigBytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public void ACutConnectionIsANetworkErrorAndLeavesNoFile()
    {
        using var request = Download(new FaultOptions(DropAfter: 50_000));

        _scope.StepUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.False(File.Exists(Target));
        Assert.False(File.Exists(Target + ".part"));
    }

    [Fact]
    public void AnInjectedFailureIsAnHttpError()
    {
        using var request = Download(new FaultOptions(FailRate: 1));

        _scope.StepUntilDone(request.Send());

        Assert.Equal((503, false, true), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
    }
}
