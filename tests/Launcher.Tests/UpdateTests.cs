/*
 * Runs the update against a served tree of files and compares three things: the progress texts
 * shown, the record the launcher keeps of its cache, and the cached files themselves. The
 * constructor packs and serves version 2.0 for every test; a test that needs another state then
 * changes the served files, the settings or the cache before it launches again. Repeated launches
 * share one rig, so the cache left by the first is the starting point of the second.
 */
using System.Text;
using Platform;

namespace Launcher.Tests;

/// <summary>The update on a fresh data directory, on an up-to-date cache, and after the server's list changed.</summary>
[Collection("Engine")]
public sealed class UpdateTests : IDisposable
{
    private readonly LauncherRig _rig = new();

    public UpdateTests()
    {
        _rig.AddFile("a.txt", Encoding.UTF8.GetBytes("first"));
        _rig.AddFile("sub/b.bin", new byte[300_000]);
        _rig.Pack(ver: "2.0");
        _rig.Serve();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AFreshDirectoryWithoutAnArchiveDownloadsEveryEntryRecordsItAndStartsTheScript()
    {
        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        var served = _rig.ServedRecord();
        int n = served.filelist.Count;
        var downloads = _rig.Texts.Where(t => t.StartsWith("Downloading game resources ...  ", StringComparison.Ordinal)).ToList();
        Assert.EndsWith(", 0%, ---", downloads[0]);
        // The texts are joined so that each i/n at 100% may appear anywhere among them; with n = 3
        // that means 1/3, 2/3 and 3/3.
        for (int i = 1; i <= n; i++) Assert.Contains($"Downloading game resources ...  {i}/{n}, 100%, ", string.Join("\n", downloads));
        // Set-up shows "Check the resoures file ..."; the first-run unpacking replaces it in the same frame.
        Assert.Equal(["Unzip the local file ...", "Checking game resources ..."], _rig.Texts.Take(2));
        Assert.Equal("Loading the game ...", _rig.Texts.Last(t => !t.StartsWith("Downloading", StringComparison.Ordinal)));

        var text = File.ReadAllBytes(Path.Combine(_rig.CacheFolder, Preload.finfo));
        // The record file must have no byte order mark and hold exactly one line, ended by a
        // newline.
        Assert.False(text.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.Equal((byte)'\n', text[^1]);
        Assert.Single(Encoding.UTF8.GetString(text).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var record = _rig.CachedRecord();
        Assert.Equal(("", "2.0", n), (record.url, record.ver, record.filecount));
        // Order counts here, unlike in the parallel test, which sorts both lists first.
        Assert.Equal(served.filelist, record.filelist);
        _rig.AssertCacheMatchesServedTree();
        Assert.Equal(("2.0", "1.0"), (TALVOR.Version.resver, TALVOR.Version.dver));
        Assert.Contains("STARFALL (version 1) started with resources 2.0.", _rig.Log.Infos);
    }

    [Fact]
    public void SeveralDownloadsAtOnceWithoutPausesFetchEveryEntryAndRecordTheSameList()
    {
        // Sizes run from 20,000 to 20,011 bytes, so no two of these zero-filled files have the
        // same content.
        for (int i = 0; i < 12; i++) _rig.AddFile($"many/m{i}.bin", new byte[20_000 + i]);
        _rig.Pack(ver: "2.1");
        _rig.UseSetting("ParallelDownloads", "4");
        _rig.UseSetting("PauseAfterDownloadSeconds", "0");

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        // Downloads that overlap may finish in any order, so both lists are sorted before they are
        // compared.
        Assert.Equal(_rig.ServedRecord().filelist.Order(), _rig.CachedRecord().filelist.Order());
        _rig.AssertCacheMatchesServedTree();
        int n = _rig.ServedRecord().filelist.Count;
        Assert.Contains(_rig.Texts, t => t.StartsWith("Downloading game resources ...  ", StringComparison.Ordinal) && t.Contains($"/{n}, 100%", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondLaunchDownloadsNothingAndStillStartsTheScript()
    {
        _rig.LaunchAndRun();
        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        // The first launch did show downloads, so this can hold only if the rig's texts start
        // afresh with each launch.
        Assert.DoesNotContain(_rig.Texts, t => t.StartsWith("Downloading", StringComparison.Ordinal));
        Assert.Equal(_rig.ServedRecord().filelist, _rig.CachedRecord().filelist);
        // The count of 0 tells this event from the first launch's, which had files to fetch.
        _rig.StepUntil(() => _rig.TelemetryEvents().Any(e => e == ("downfile_start", "{\"downcount\":0}")), "the second launch's downfile_start with a count of 0");
    }

    [Fact]
    public void AChangedFileIsTheOnlyOneFetchedAndAMovedEntryIsNotFetched()
    {
        _rig.LaunchAndRun();
        _rig.AddFile("a.txt", Encoding.UTF8.GetBytes("second"));
        _rig.Pack(ver: "2.1");
        var served = _rig.ServedRecord();
        // Reversing the list after packing moves entries without changing them. An update that
        // matched entries by position instead of by content would fetch more than the two files
        // expected below.
        served.filelist.Reverse();
        File.WriteAllText(_rig.VersionFile, JsonUtility.ToJson(served) + "\n");

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        var downloads = _rig.Texts.Where(t => t.StartsWith("Downloading", StringComparison.Ordinal)).ToList();
        // The changed file and the script's signature, which is signed for the new resource version.
        Assert.All(downloads, t => Assert.Contains("/2, ", t));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_rig.CacheFolder, "a.txt")));
        // The colon ends the path, so a longer name that merely begins with a.txt cannot match.
        var changed = served.filelist.Single(e => e.StartsWith("a.txt:", StringComparison.Ordinal));
        // The unchanged entries keep the old record's order; the downloaded one comes last.
        Assert.Equal(changed, _rig.CachedRecord().filelist[^1]);
        Assert.Equal(served.filelist.Order(), _rig.CachedRecord().filelist.Order());
    }

    [Fact]
    public void ACachedFileThatIsGoneIsFetchedAgain()
    {
        _rig.LaunchAndRun();
        // Only the file goes; the cached record still lists it. The update therefore has to look
        // at the disk as well as compare the lists.
        File.Delete(Path.Combine(_rig.CacheFolder, "sub", "b.bin"));

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        // The total is 1, so the count covers just the missing file and not the whole list.
        Assert.Contains(_rig.Texts, t => t.StartsWith("Downloading game resources ...  1/1, 100%", StringComparison.Ordinal));
        _rig.AssertCacheMatchesServedTree();
    }

    [Fact]
    public void TheSceneHookIsRegisteredOnceHoweverOftenTheLoadingSceneRuns()
    {
        _rig.LaunchAndRun();
        // Two more passes through the loading scene follow the first launch, giving three
        // hand-overs in all.
        for (int run = 0; run < 2; run++)
        {
            _rig.Engine!.Scenes.LoadScene(LoadingScene.Name);
            _rig.Step();
            _rig.RunUpdate();
            _rig.Step();
        }

        // Each hand-over loads the game's scene once, and each load calls the script's hook once.
        Assert.Equal(3, _rig.Log.Infos.Count(l => l == "Scene Menu shown."));
    }
}
