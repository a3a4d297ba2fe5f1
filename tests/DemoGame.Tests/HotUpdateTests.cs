/*
 * Compares the download lines of an update in a running shell with the difference between two
 * served file lists. The first list is read before ReplaceGame and Pack, because that difference
 * sets the expected count.
 */
using Launcher.Tests;
using TALVOR;

namespace DemoGame.Tests;

/// <summary>Version 2 published while the shell runs: "Check for updates" fetches only what changed and the menu shows version 2.</summary>
[Collection("Engine")]
public sealed class HotUpdateTests
{
    [Fact]
    public void CheckingForUpdatesDownloadsExactlyTheChangedFilesAndStartsVersionTwo()
    {
        using var rig = DemoRig.StartAtMenu();
        var before = rig.ServedRecord().filelist;

        rig.ReplaceGame(LauncherRig.BuiltGameFolder("GameFolderV2"));
        rig.Pack(ver: "2.0");
        var changed = rig.ServedRecord().filelist.Except(before).ToList();
        Assert.Contains(changed, e => e.StartsWith("zkgame.dat:", StringComparison.Ordinal));
        Assert.Contains(changed, e => e.StartsWith("gallery:", StringComparison.Ordinal));
        Assert.DoesNotContain(changed, e => e.StartsWith("ui:", StringComparison.Ordinal));

        // Drops the texts of the first launch, so that the checks below see only this update's
        // download lines.
        rig.Texts.Clear();
        DemoRig.Click(rig, "CheckUpdates");
        rig.RunUpdate();

        Assert.True(rig.GameStarted);
        int n = changed.Count;
        var downloads = rig.Texts.Where(t => t.StartsWith("Downloading", StringComparison.Ordinal)).ToList();
        Assert.All(downloads, t => Assert.Contains($"/{n}, ", t));
        // With three changed files the lines must include " 1/3, 100%", " 2/3, 100%" and " 3/3,
        // 100%", so that each download is seen to finish.
        for (int i = 1; i <= n; i++) Assert.Contains(downloads, t => t.Contains($" {i}/{n}, 100%", StringComparison.Ordinal));
        rig.AssertCacheMatchesServedTree();
        Assert.Equal("2.0", TALVOR.Version.resver);

        DemoRig.WaitForScene(rig, DemoRig.Menu);
        DemoRig.Settle(rig);
        Assert.Equal("STARFALL: NIGHT", DemoRig.TextAt("Title"));
        Assert.Contains("STARFALL: NIGHT (version 2) started with resources 2.0.", rig.Log.Infos);
    }
}
