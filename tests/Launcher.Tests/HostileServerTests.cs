/*
 * Drives the launcher through servers and cached files that go wrong, and checks both the recovery
 * and what the player is told. The constructor leaves one packed release on a healthy server, with
 * a short stall time and a small download cap, and each test then bends the server, the served
 * tree or the cache. Tests that launch more than once use the first run to fill the cache that a
 * later run must repair, replace or refuse. Where the start fails, the last status text has to be
 * the one-line reason.
 */
using TALVOR;

namespace Launcher.Tests;

/// <summary>
/// Servers and caches that would strand a player: each case misbehaves, then the server turns healthy,
/// and the game must start with the cache matching the record and the disk use bounded.
/// </summary>
[Collection("Engine")]
public sealed class HostileServerTests : IDisposable
{
    private const string Prefix = "/" + LauncherRig.Region + "/down/android/";
    /// <summary>
    /// 1 MiB leaves room for the 50,000 bytes of data/a.bin yet soon stops a body without end. A
    /// test that serves a larger file has to raise the cap first.
    /// </summary>
    private const long SmallMaxDownload = 1 << 20;

    private readonly LauncherRig _rig = new();

    public HostileServerTests()
    {
        _rig.AddFile("data/a.bin", new byte[50_000]);
        _rig.Pack(ver: "1.0");
        _rig.Serve();
        // One second is shorter than the ten-second gaps of a trickling body, so a silent or
        // trickling request fails soon instead of holding up the test.
        _rig.UseSetting("DownloadStallSeconds", "1");
        _rig.UseSetting("MaxDownloadBytes", SmallMaxDownload.ToString());
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row holds a label for a failed assertion, the file whose requests misbehave, the way
    /// they do, and the status text expected. The version file and the listed files report failure
    /// in different words, so the text also shows which stage failed.
    /// </summary>
    public static TheoryData<string, string, Misbehaviour, string> Misbehaving => new()
    {
        { "a version file that is never answered", Preload.finfo, Misbehaviour.Silent, "Net connect failed, retry 1 times ..." },
        { "a version file longer than the cap", Preload.finfo, Misbehaviour.Huge, "Net connect failed, retry 1 times ..." },
        { "a file that is never answered", "data/a.bin", Misbehaviour.Silent, "failed. Retry 1 times..." },
        { "a file that trickles", "data/a.bin", Misbehaviour.Trickle, "failed. Retry 1 times..." },
        { "a file without end", "data/a.bin", Misbehaviour.Endless, "failed. Retry 1 times..." },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void AServerThatMisbehavesFailsTheAttemptAndTheGameStartsOnceItIsHealthy(string what, string file, Misbehaviour how, string failure)
    {
        // The server maps the files that exist when it is built, so the tree has to be packed by
        // then.
        using var server = new HostileResourceServer(_rig.TreeFolder, Prefix);
        // The first two requests for the file misbehave and the third is answered from the tree,
        // so one retry is not enough to recover.
        server.Plan(file, how, times: 2);
        _rig.UseResourceHost(server.Host);

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted, what);
        Assert.Contains(_rig.Texts, t => t.Contains(failure, StringComparison.Ordinal));
        _rig.AssertCacheMatchesServedTree();
        Assert.Empty(Directory.EnumerateFiles(_rig.CacheFolder, "*.part", SearchOption.AllDirectories));
        Assert.All(Directory.EnumerateFiles(_rig.CacheFolder, "*", SearchOption.AllDirectories), f => Assert.True(new FileInfo(f).Length <= SmallMaxDownload, f));
        if (how == Misbehaviour.Huge)
        {
            // The second refusal waits twice as long as the first; neither body was taken whole.
            Assert.Contains(_rig.Log.Warnings, w => w.Contains("is refused: it is longer than", StringComparison.Ordinal) && w.Contains("the next in 2 s", StringComparison.Ordinal));
        }
    }

    public static TheoryData<string, Action<string>> DamagedScripts => new()
    {
        { "a changed byte in the script", path => FlipByte(path, 100) },
        { "a changed byte in its signature", path => FlipByte(path + ScriptSignature.FileSuffix, 10) },
        { "an empty script", path => File.WriteAllBytes(path, []) },
    };

    [Theory]
    [MemberData(nameof(DamagedScripts))]
    public void ADamagedCachedScriptIsFetchedAgainAndStarts(string what, Action<string> damage)
    {
        _rig.LaunchAndRun();
        Assert.True(_rig.GameStarted);
        // Only the script or its signature is touched. The record beside them still lists the
        // files as they were served, so the damage has to be found from the files themselves.
        damage(Path.Combine(_rig.CacheFolder, Preload.ScriptAssemblyFile));

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted, what);
        Assert.Contains(_rig.Log.Warnings, w => w.Contains("its files are fetched again", StringComparison.Ordinal));
        _rig.AssertCacheMatchesServedTree();
        Assert.Equal(_rig.ServedRecord().filelist.Order(), _rig.CachedRecord().filelist.Order());
    }

    [Fact]
    public void AScriptThatStaysDamagedOnTheServerSaysSoInOneLineAndSendsTheReason()
    {
        FlipByte(Path.Combine(_rig.TreeFolder, Preload.ScriptAssemblyFile), 100);
        // The tag must follow the flipped byte. With the old digest the download itself would be
        // refused and retried, and the check made at the start would not be reached.
        RewriteServedTag(Preload.ScriptAssemblyFile);

        _rig.LaunchAndRun();

        Assert.False(_rig.GameStarted);
        Assert.Equal(Preload.CannotStart + "its files failed their check again. Press Reload.", _rig.Texts[^1]);
        _rig.Step();
        _rig.StepUntil(() => _rig.TelemetryEvents().Any(e => e.EventId == Preload.StartFailedEvent), "the failure's record");
        Assert.Contains("files failed their check again", _rig.TelemetryEvents().Single(e => e.EventId == Preload.StartFailedEvent).Note);
    }

    [Fact]
    public void APathThatTurnsFromAFolderIntoAFileAndBackIsReplaced()
    {
        _rig.AddFile("swap/inner.bin", new byte[10]);
        // Each release in this test has a higher version than the last, since a script older than
        // the one already played is refused.
        _rig.Pack(ver: "1.1");
        _rig.LaunchAndRun();
        Assert.True(_rig.GameStarted);

        // A folder and a file can't share a path, so the source folder goes before the file of
        // that name is added. The cache meets the same clash during the update.
        Directory.Delete(Path.Combine(_rig.GameFolder, "files", "swap"), recursive: true);
        _rig.AddFile("swap", new byte[20]);
        _rig.Pack(ver: "1.2");
        _rig.LaunchAndRun();
        Assert.True(_rig.GameStarted);
        Assert.True(File.Exists(Path.Combine(_rig.CacheFolder, "swap")));

        File.Delete(Path.Combine(_rig.GameFolder, "files", "swap"));
        _rig.AddFile("swap/inner.bin", new byte[30]);
        _rig.Pack(ver: "1.3");
        _rig.LaunchAndRun();
        Assert.True(_rig.GameStarted);
        _rig.AssertCacheMatchesServedTree();
    }

    [Fact]
    public void AReleasePublishedMidUpdateIsReadBeforeTheNextAttempt()
    {
        _rig.AddFile("data/big.bin", new byte[2_000_000]);
        _rig.Pack(ver: "1.1");
        _rig.Serve(new Devkit.Serving.Resources.FaultOptions(Throttle: 2_000_000));
        // The file's 2,000,000 bytes exceed the 1,048,576 set in the constructor, so under that
        // cap it would be refused whatever its content.
        _rig.UseSetting("MaxDownloadBytes", "100000000");
        _rig.Launch();
        // Stops as soon as a download shows, so that the next release is packed while the
        // throttled file is still on its way. RunUpdate then carries on with this same launch.
        _rig.StepUntil(() => _rig.Texts.Any(t => t.Contains("Downloading", StringComparison.Ordinal)), "the downloads to begin", dt: 0);

        // The next release changes the file while it downloads, so the bytes that arrive are the new release's.
        _rig.AddFile("data/big.bin", Enumerable.Repeat((byte)7, 2_000_000).ToArray());
        _rig.Pack(ver: "1.2");
        _rig.RunUpdate();

        Assert.True(_rig.GameStarted);
        Assert.Equal("1.2", _rig.CachedRecord().ver);
        _rig.AssertCacheMatchesServedTree();
    }

    [Fact]
    public void AnUpdateCutShortIsCheckedAgainstTheRecordEvenWhenTheServerWentBack()
    {
        _rig.LaunchAndRun();
        var older = File.ReadAllBytes(Path.Combine(_rig.CacheFolder, "data/a.bin"));
        // An update to 1.1 stopped after writing data/a.bin's new bytes and before its record: the journal names the file.
        File.WriteAllBytes(Path.Combine(_rig.CacheFolder, "data/a.bin"), new byte[50_001]);
        // The cached record and the served one still agree, so comparing the two would find
        // nothing to fetch. The journal is what marks data/a.bin as doubtful, and it must be gone
        // once the file is whole again.
        File.WriteAllText(Path.Combine(_rig.CacheFolder, UpdateJournal.FileName), "data/a.bin\n");

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        Assert.Equal(older, File.ReadAllBytes(Path.Combine(_rig.CacheFolder, "data/a.bin")));
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, UpdateJournal.FileName)));
    }

    [Fact]
    public void ACachedRecordCutShortCountsAsNone()
    {
        _rig.LaunchAndRun();
        var record = Path.Combine(_rig.CacheFolder, Preload.finfo);
        // Forty characters end inside the JSON, so it can't be parsed, and the next run has to
        // write the record anew.
        File.WriteAllText(record, File.ReadAllText(record)[..40]);

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted);
        Assert.Contains(_rig.Log.Warnings, w => w.Contains("is unreadable", StringComparison.Ordinal));
        Assert.Equal(_rig.ServedRecord().filelist.Order(), _rig.CachedRecord().filelist.Order());
    }

    [Fact]
    public void ARecordThatCannotBeWrittenSaysSoInOneLine()
    {
        // A folder where the record's temporary file must go makes the write fail as a full disk would.
        Directory.CreateDirectory(Path.Combine(_rig.CacheFolder, Preload.finfo + AtomicFile.TemporarySuffix));

        _rig.LaunchAndRun();

        Assert.False(_rig.GameStarted);
        Assert.Equal(Preload.CannotStart + "its files couldn't be saved. Press Reload.", _rig.Texts[^1]);
        Assert.Equal(0, _rig.Preload!.pro.FillAmount);
    }

    [Fact]
    public void AGameStartThatThrowsSaysSoInOneLine()
    {
        _rig.ReplaceGame(LauncherRig.BuiltGameFolder("FailingStartGame"));
        _rig.Pack(ver: "1.1");

        _rig.LaunchAndRun();

        Assert.Equal(Preload.CannotStart + "its start failed. Press Reload.", _rig.Texts[^1]);
        Assert.Contains(_rig.Log.Errors, e => e.Contains("the game could not start", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOlderScriptIsRefusedInOneLine()
    {
        _rig.Pack(ver: "2.0");
        _rig.LaunchAndRun();
        Assert.True(_rig.GameStarted);
        // The files of 1.5 are whole and correctly listed; the refusal comes from its version
        // being below the 2.0 already played here.
        _rig.Pack(ver: "1.5");

        _rig.LaunchAndRun();

        Assert.False(_rig.GameStarted);
        Assert.Equal(Preload.CannotStart + "it is older than the game already played here. Press Reload.", _rig.Texts[^1]);
    }

    /// <summary>
    /// Entries have the form path:digest. The entry whose path matches gets the digest of the
    /// file's present bytes, and the others stay as they are; a path that isn't listed changes
    /// nothing.
    /// </summary>
    private void RewriteServedTag(string relative)
    {
        var record = _rig.ServedRecord();
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(_rig.TreeFolder, relative))));
        record.filelist = record.filelist.Select(e => ResInfo.PathOf(e) == relative ? relative + ":" + digest : e).ToList();
        File.WriteAllText(_rig.VersionFile, JsonUtility.ToJson(record));
    }

    /// <summary>
    /// The position wraps at the file's length, so 100 in a file of 64 bytes changes byte 36. XOR
    /// with a nonzero value always alters the byte and keeps the length. The file must not be
    /// empty, as the remainder by zero throws.
    /// </summary>
    private static void FlipByte(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[at % bytes.Length] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }
}
