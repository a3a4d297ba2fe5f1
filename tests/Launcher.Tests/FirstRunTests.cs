/*
 * Runs the launcher against a served game when the app carries a packed archive. One test checks
 * that the archive is unpacked and only newer files are fetched; the other that a cache with a
 * version record is not unpacked into again.
 */
using System.Text;

namespace Launcher.Tests;

/// <summary>The first launch with the app's packed first-run archive.</summary>
[Collection("Engine")]
public sealed class FirstRunTests : IDisposable
{
    private readonly LauncherRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheArchiveIsUnpackedAndOnlyWhatChangedSinceIsDownloaded()
    {
        _rig.AddFile("a.txt", Encoding.UTF8.GetBytes("packed"));
        _rig.AddFile("b.txt", Encoding.UTF8.GetBytes("unchanged"));
        _rig.Pack(ver: "1.0");
        _rig.UsePackagedFiles();
        // The packaged files were copied from the 1.0 pack, so repacking now changes only the
        // served tree: the archive holds the old a.txt and a current b.txt.
        _rig.AddFile("a.txt", Encoding.UTF8.GetBytes("newer on the server"));
        _rig.Pack(ver: "1.1");
        _rig.Serve();

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        Assert.Contains("Unzip the local file, pre load game ...", _rig.Texts);
        Assert.Contains("Unzip complete", _rig.Log.Infos);
        var downloads = _rig.Texts.Where(t => t.StartsWith("Downloading", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(downloads);
        // The changed file and the script's signature, which is signed for the new resource version.
        Assert.All(downloads, t => Assert.Contains("/2, ", t));
        _rig.AssertCacheMatchesServedTree();
        Assert.True(File.Exists(Path.Combine(_rig.CacheFolder, Preload.reszip)));
    }

    [Fact]
    public void WithAVersionRecordInTheCacheNothingIsUnpacked()
    {
        _rig.Pack();
        _rig.UsePackagedFiles();
        _rig.Serve();
        _rig.LaunchAndRun();
        // The first launch left both a version record and this archive in the cache. With the
        // archive deleted, its absence after the second launch shows that nothing was unpacked.
        File.Delete(Path.Combine(_rig.CacheFolder, Preload.reszip));

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        Assert.DoesNotContain(_rig.Texts, t => t.StartsWith("Unzip", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, Preload.reszip)));
    }
}
