/*
 * Downloads files with the shell's WebRequest and FileDownloadHandler from a live resource server,
 * and checks the result flags and what is left on disk. Download serves the small ServedFolder
 * tree, with faults if asked, while Serve runs a server over a packed game. A test sends its
 * request, steps the engine until it is done and then asserts; Dispose stops whichever server was
 * started.
 */
using Devkit.Packing;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Devkit.Tests.Packing;
using Microsoft.Extensions.Logging.Abstractions;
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
    /// <summary>
    /// A test fills one of these two fields, through Download or Serve, and the other stays null.
    /// Each holds a single server, so a second call in one test would lose track of the first.
    /// </summary>
    private ServedFolder? _served;
    private ResourceServer? _server;

    public void Dispose()
    {
        // Blocking here is possible because the work runs on the pool; awaited on this thread, it
        // would need frames that no one steps.
        if (_served is { } served) Task.Run(() => served.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        if (_server is { } server) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _scope.Dispose();
    }

    /// <summary>
    /// The path lies in the engine scope's data directory, apart from the served tree, so source
    /// and copy cannot be the same file.
    /// </summary>
    private string Target => Path.Combine(_scope.DataDirectory, "dcache", "big.bin");

    private WebRequest Download(FaultOptions? faults = null)
    {
        _served = Task.Run(() => ServedFolder.StartAsync(faults)).GetAwaiter().GetResult();
        return new WebRequest(_served.Url(ServedFolder.Tree + "big.bin").AbsoluteUri) { DownloadHandler = new FileDownloadHandler(Target) };
    }

    /// <summary>Serves <paramref name="root"/>; returns the server's address.</summary>
    private Uri Serve(string root)
    {
        _server = Task.Run(() => ResourceServer.StartAsync(root, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0), FaultOptions.None, TelemetryStore.Files,
            NullLoggerFactory.Instance)).GetAwaiter().GetResult();
        return _server.Address;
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
        // The cut comes at 50,000 of 200,000 bytes, when part of the body has already been sent.
        using var request = Download(new FaultOptions(DropAfter: 50_000));

        _scope.StepUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.False(File.Exists(Target));
        // The partial data must not remain under the ".part" name either.
        Assert.False(File.Exists(Target + ".part"));
    }

    [Fact]
    public void AnInjectedFailureIsAnHttpError()
    {
        using var request = Download(new FaultOptions(FailRate: 1));

        _scope.StepUntilDone(request.Send());

        // A 503 is a complete answer, so it counts as an HTTP error and not as a network error.
        Assert.Equal((503, false, true), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
    }

    /// <summary>The shell asks for the download root followed by an entry's path as it stands, unescaped.</summary>
    [Theory]
    [InlineData("a b/c d.txt")]
    [InlineData("café/ü \U0001F600.txt")]
    [InlineData("x[1]{}|^`\"'<>.txt")]
    [InlineData("+&;=~!$(),*@.txt")]
    [InlineData("ends in a dot.")]
    [InlineData("ends in a no-break space\u00a0")]
    [InlineData("e\u0301 \u202e \ufeff.txt")]
    public void EveryPackedEntryDownloadsUnderItsPath(string name)
    {
        using var game = new SampleGame();
        // The content repeats the name, so a download that reached another entry's file would not
        // match.
        game.Write("files/" + name, "payload of " + name);
        var pack = game.Pack();
        // The path is taken from the pack's own list, and exactly one entry must match the name
        // character for character, which shows that packing did not alter it.
        string path = ResInfo.PathOf(Assert.Single(pack.FileList, e => ResInfo.PathOf(e) == name));
        // The address is joined as plain text because the raw entry path must reach WebRequest; a
        // Uri built here would escape it first.
        using var request = new WebRequest(Serve(pack.ServerFolder).AbsoluteUri + PackLayout.TreePath("000001") + "/" + path)
        {
            DownloadHandler = new FileDownloadHandler(Target),
        };

        _scope.StepUntilDone(request.Send());

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("payload of " + name, File.ReadAllText(Target));
    }
}
