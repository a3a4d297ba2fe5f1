using Platform.Scenes;
using TALVOR;

namespace Launcher.Tests;

/// <summary>Version files the launcher refuses, and apps too old for the served resources.</summary>
[Collection("Engine")]
public sealed class RefusalTests : IDisposable
{
    private readonly LauncherRig _rig = new();

    public RefusalTests()
    {
        _rig.Pack();
        _rig.Serve();
    }

    public void Dispose() => _rig.Dispose();

    private void ServeVersionFile(string text) => File.WriteAllText(_rig.VersionFile, text);

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public void AnEntryThatWouldLeaveTheCacheIsNeverWritten(string path)
    {
        var record = _rig.ServedRecord();
        record.filelist.Add(path + ":" + new string('0', 64));
        ServeVersionFile(JsonUtility.ToJson(record));

        _rig.LaunchAndRun();

        Assert.False(_rig.GameStarted);
        Assert.Equal("The remote file error, quit app and reload again", _rig.Texts[^1]);
        Assert.False(File.Exists(Path.Combine(_rig.DataDirectory, "escape.txt")));
        Assert.False(File.Exists("/tmp/escape.txt"));
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, Preload.finfo)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    public void AnEmptyVersionFileEndsTheUpdate(string text)
    {
        ServeVersionFile(text);

        _rig.LaunchAndRun();

        Assert.False(_rig.GameStarted);
        Assert.Equal("Net connect failed, quit app and reload again", _rig.Texts[^1]);
    }

    [Theory]
    [InlineData("this is not JSON", "is not a version record")]
    [InlineData("{\"mver\":\"1.x\",\"filelist\":[]}", "'1.x' is not a version")]
    [InlineData("{\"mver\":\"1.0\",\"filelist\":[null]}", "is not a version record")]
    public void AVersionFileThatCannotBeReadEndsTheUpdateWithTheErrorAndReloadStillWorks(string text, string error)
    {
        ServeVersionFile(text);

        _rig.LaunchAndRun();

        Assert.False(_rig.GameStarted);
        Assert.Contains(_rig.Log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal("Checking game resources ...", _rig.Texts[^1]);

        _rig.Pack();
        var canvas = Node.FindAbsolute("/Canvas")!;
        canvas.Find("Pn_loading/btreload")!.Clicked();
        Assert.True(canvas.Find("Pn_confirm")!.ActiveSelf);
        canvas.Find("Pn_confirm/dlg/btOK")!.Clicked();
        _rig.Texts.Clear();
        _rig.RunUpdate();
        Assert.True(_rig.GameStarted);
    }

    [Theory]
    [InlineData("1.0.1", "1.0", true)]
    [InlineData("1.0", "1.0.0", false)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("2.0", "1.9.9.9", true)]
    [InlineData("1.9.9.9", "2.0", false)]
    public void AServerMinimumAboveTheAppsVersionShowsTheNewVersionPanelAndStops(string mver, string app, bool blocked)
    {
        _rig.Pack(mver: mver, url: "https://example.invalid/app");

        _rig.LaunchAndRun(appVersion: app);

        Assert.Equal(!blocked, _rig.GameStarted);
        var panel = Node.FindAbsolute("/Canvas/Pn_up");
        if (!blocked) return;
        Assert.True(panel!.ActiveSelf);
        Assert.Equal(panel, panel.Parent!.GetChild(panel.Parent.ChildCount - 1));
        Assert.Equal("find new version " + mver, panel.FindChildComponent<Platform.UI.Text>("dlg/Text")!.Content);
        for (int i = 0; i < 120; i++) _rig.Step();
        Assert.False(_rig.GameStarted);
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, Preload.finfo)));
    }

    [Fact]
    public void TheNewVersionButtonOpensNoAddressButHttpAndHttps()
    {
        _rig.Pack(mver: "9.0", url: "file:///etc/passwd");
        _rig.LaunchAndRun();

        Node.FindAbsolute("/Canvas/Pn_up/dlg/btup")!.Clicked();

        Assert.Contains(_rig.Log.Warnings, w => w.Contains("not opened", StringComparison.Ordinal) && w.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }
}
