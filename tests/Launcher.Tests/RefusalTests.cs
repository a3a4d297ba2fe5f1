using Platform;
using Platform.Scenes;
using TALVOR;

namespace Launcher.Tests;

/// <summary>Version files the launcher refuses, and apps too old for the served resources.</summary>
[Collection("Engine")]
public sealed class RefusalTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row, so no case sees another's cache, log or server
    /// files.
    /// </summary>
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
    [InlineData("info.txt")]
    [InlineData("./INFO.TXT")]
    [InlineData("info.txt.tmp")]
    [InlineData("update.journal")]
    [InlineData("common.part")]
    [InlineData("sub/file.bin.resume")]
    public void AnEntryThatWouldLeaveTheCacheOrNamesAFileItKeepsIsNeverWritten(string path)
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
        // Blank text counts as a failed connection and is shown to the player; unparsable text, in
        // the next test, reaches only the log.
        Assert.Equal("Net connect failed, quit app and reload again", _rig.Texts[^1]);
    }

    public static TheoryData<string, string> NotVersionFiles => new()
    {
        { "<html><body>Sign in to the hotel's network</body></html>", "is not JSON" },
        { new string('[', 100_000) + new string(']', 100_000), "nested deeper than" },
        { "{\"mver\":\"abc\",\"filelist\":[]}", "mver 'abc' is not a dotted version" },
        { "{\"mver\":\"1.0\",\"filelist\":null}", "filelist is null" },
        { "{\"mver\":\"1.0\",\"filelist\":[null]}", "filelist holds null" },
        { "{\"mver\":\"1.0\",\"filelist\":[\"a\\u0000b:00\"]}", "holds a control character" },
        { "{\"mver\":\"1.0\",\"filelist\":[\"a:1\",\"a/b:2\"]}", "'a' is both a file and a folder" },
        { "{\"filelist\":[" + string.Join(",", Enumerable.Repeat("\"x\"", VersionFileReader.MaxEntries + 1)) + "]}", "more than 100000 entries" },
    };

    [Theory]
    [MemberData(nameof(NotVersionFiles))]
    public void ABodyThatIsNoVersionFileIsLoggedAndRetriedUntilTheServerIsHealthy(string text, string fault)
    {
        ServeVersionFile(text);

        _rig.Launch();
        _rig.StepUntil(() => _rig.Texts.Contains("Net connect failed, retry 2 times ..."), "the second refusal");

        Assert.Contains(_rig.Log.Warnings, w => w.Contains("is refused: ", StringComparison.Ordinal) && w.Contains(fault, StringComparison.Ordinal));
        _rig.Pack();
        _rig.RunUpdate();
        Assert.True(_rig.GameStarted);
        _rig.AssertCacheMatchesServedTree();
    }

    /// <summary>
    /// Parts compare as numbers from the left, and a missing part ranks below 0: 1.2.0 is above 1.2
    /// and blocks, while 1.0 is below 1.0.0 and passes.
    /// </summary>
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
        // Two more seconds' worth of steps at 60 a second show that the stop lasts and is not a
        // mere delay.
        for (int i = 0; i < 120; i++) _rig.Step();
        Assert.False(_rig.GameStarted);
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, Preload.finfo)));
    }

    [Fact]
    public void TheNewVersionButtonOpensNoAddressButHttpAndHttps()
    {
        // The minimum of 9.0 is there to raise the panel, whose button then gets an address with
        // the file scheme.
        _rig.Pack(mver: "9.0", url: "file:///etc/passwd");
        _rig.LaunchAndRun();

        Node.FindAbsolute("/Canvas/Pn_up/dlg/btup")!.Clicked();

        Assert.Contains(_rig.Log.Warnings, w => w.Contains("not opened", StringComparison.Ordinal) && w.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }
}
