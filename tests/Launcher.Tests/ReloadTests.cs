using Devkit.Serving.Resources;
using Platform.Scenes;

namespace Launcher.Tests;

/// <summary>The player's reload confirmation in the middle of an update.</summary>
[Collection("Engine")]
public sealed class ReloadTests : IDisposable
{
    private readonly LauncherRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ConfirmingAReloadMidDownloadStopsItForgetsTheRecordAndBeginsAgain()
    {
        // The first launch leaves a 1.0 record to forget; the extra byte later changes the file,
        // so 1.1 has something to download.
        _rig.AddFile("big.bin", new byte[400_000]);
        _rig.Pack(ver: "1.0");
        _rig.Serve();
        _rig.LaunchAndRun();
        _rig.AddFile("big.bin", new byte[400_001]);
        _rig.Pack(ver: "1.1");
        // The throttle keeps big.bin in transit while the buttons are clicked.
        _rig.Serve(new FaultOptions(Throttle: 100_000));
        _rig.Launch();
        _rig.StepUntil(() => _rig.Texts.Any(t => t.StartsWith("Downloading", StringComparison.Ordinal)), "the download to begin");

        var canvas = Node.FindAbsolute("/Canvas")!;
        canvas.Find("Pn_loading/btreload")!.Clicked();
        Assert.True(canvas.Find("Pn_confirm")!.ActiveSelf);
        canvas.Find("Pn_confirm/dlg/btOK")!.Clicked();

        Assert.False(canvas.Find("Pn_confirm")!.ActiveSelf);
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, Preload.finfo)));
        // Kept because the rig's Preload changes with the scene: the click deletes the record at
        // once, but the new scene arrives with the next step.
        var before = _rig.Preload!;
        _rig.Step();
        Assert.NotSame(before, _rig.Preload);
        Assert.False(before.IsAlive());
        _rig.Texts.Clear();
        _rig.Step();
        // The new scene's set-up ran; without a record and without a packed archive it goes straight to the server.
        Assert.Equal("Unzip the local file ...", _rig.Texts[0]);

        // Serving again without the throttle lets the restarted download finish at full speed.
        _rig.Serve();
        _rig.RunUpdate();
        Assert.True(_rig.GameStarted);
        _rig.AssertCacheMatchesServedTree();
        Assert.Equal("1.1", _rig.CachedRecord().ver);
    }

    [Fact]
    public void CancelClosesTheConfirmationAndTheUpdateGoesOn()
    {
        _rig.Pack();
        _rig.Serve();
        _rig.Launch();
        _rig.Step();
        var canvas = Node.FindAbsolute("/Canvas")!;
        canvas.Find("Pn_loading/btreload")!.Clicked();
        canvas.Find("Pn_confirm/dlg/btCancel")!.Clicked();

        Assert.False(canvas.Find("Pn_confirm")!.ActiveSelf);
        _rig.RunUpdate();
        Assert.True(_rig.GameStarted);
    }
}
