using System.Reflection;
using Platform.Web;
using TALVOR;
using Tests.Common;

namespace Launcher.Tests;

/// <summary>
/// The packed tree served by nginx with the deployment's committed rules (docs/nginx-resources.conf), as
/// a production deployment serves it, instead of the devkit's own server: the update and a resumed
/// download against nginx's ETag, Last-Modified, ranges and exact If-Range comparison. Telemetry still
/// goes to the devkit's collector.
/// </summary>
[Collection("Engine")]
public sealed class NginxTests : IDisposable
{
    private const string BigFile = "big.bin";
    private const int BigFileBytes = 8 * 1024 * 1024;
    /// <summary>nginx's pace for whole files, so that the big one is still arriving when the shell quits (about 4 s for it).</summary>
    private const long WholeFileBytesPerSecond = 2 * 1024 * 1024;

    /// <summary>The deployment's nginx rules, docs/nginx-resources.conf (the test project's build names it).</summary>
    private static readonly string ServerRules = typeof(NginxTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "NginxServerRules").Value!;

    private readonly LauncherRig _rig = new();
    private readonly List<IDisposable> _settings = new();
    private NginxServer? _nginx;

    public NginxTests()
    {
        var bytes = new byte[BigFileBytes];
        new Random(11).NextBytes(bytes);
        _rig.AddFile(BigFile, bytes);
        _rig.AddFile("sub/small.txt", "small"u8.ToArray());
        _rig.Pack(ver: "3.0");
        _rig.Serve();
    }

    public void Dispose()
    {
        _rig.Close();
        foreach (var s in _settings) s.Dispose();
        _nginx?.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void TheShellUpdatesFromNginxAndStartsTheGame()
    {
        ServeWithNginx(wholeFileBytesPerSecond: 0);

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted, string.Join(" | ", _rig.Texts));
        _rig.AssertCacheMatchesServedTree();
        var served = _rig.ServedRecord();
        Assert.Equal(served.filelist.Order(), _rig.CachedRecord().filelist.Order());
        // Every file came from nginx, whole, once; and the version file before them.
        var requests = _nginx!.AwaitRequests(r => r.Count >= served.filelist.Count + 1, "the version file and every file");
        Assert.Equal(Preload.finfo, RelativePath(requests[0].Path));
        Assert.Contains("?t=", requests[0].Target);
        var files = requests.Skip(1).ToList();
        Assert.All(files, r => Assert.Equal((200, null), (r.Status, r.Range)));
        Assert.Equal(served.filelist.Select(ResInfo.PathOf).Order(), files.Select(r => RelativePath(r.Path)).Order());
        Assert.All(files, r => Assert.Equal(new FileInfo(Path.Combine(_rig.TreeFolder, RelativePath(r.Path))).Length, r.BodyBytesSent));
    }

    /// <summary>What the server holds for the cut file when the shell starts again.</summary>
    public enum Release
    {
        /// <summary>The same file.</summary>
        Same,
        /// <summary>A new release of it, written later: its ETag and Last-Modified date differ.</summary>
        Newer,
        /// <summary>A new release with the old length and modification time, which is all that nginx's ETag is made of.</summary>
        SameLengthAndTime,
    }

    public static TheoryData<string, Release, int, bool> Resumes => new()
    {
        { "nginx sends the rest", Release.Same, 206, false },
        { "If-Range no longer matches: nginx sends the new file whole", Release.Newer, 200, false },
        { "the same ETag: the rest of another file fails the digest and the file is fetched whole", Release.SameLengthAndTime, 206, true },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void ADownloadCutWhenTheShellQuitsIsResumedFromNginxWithRangeAndIfRange(string what, Release release, int answer, bool fetchedWholeAfter)
    {
        ServeWithNginx(WholeFileBytesPerSecond);
        _settings.Add(BuildInfo.Override("ResumeDownloads", "true"));
        var part = Path.Combine(_rig.CacheFolder, BigFile + ".part");

        // The player quits while the big file arrives.
        _rig.Launch();
        _rig.StepUntil(() => File.Exists(part) && new FileInfo(part).Length >= BigFileBytes / 4, "a quarter of the big file to arrive");
        _rig.Close();
        long kept = new FileInfo(part).Length;
        Assert.InRange(kept, BigFileBytes / 4, BigFileBytes - 1);
        var cut = _nginx!.AwaitRequests(r => r.Any(IsBigFile), "the cut request").Single(IsBigFile);
        Assert.Equal((200, null), (cut.Status, cut.Range));
        Assert.NotNull(cut.ETag);
        Assert.Equal(cut.ETag, File.ReadAllText(Path.Combine(_rig.CacheFolder, BigFile + FileDownloadHandler.ResumeSuffix)));
        Publish(release);

        // The next launch asks nginx for the rest.
        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted, $"{what}: {string.Join(" | ", _rig.Texts)}");
        _rig.AssertCacheMatchesServedTree();
        Assert.Contains(_rig.Log.Infos, l => l.StartsWith("Resuming ", StringComparison.Ordinal) && l.EndsWith($"{BigFile} from byte {kept}", StringComparison.Ordinal));
        int expected = fetchedWholeAfter ? 3 : 2;
        var big = _nginx.AwaitRequests(r => r.Count(IsBigFile) >= expected, "the requests of the next launch").Where(IsBigFile).ToList();
        Assert.Equal(expected, big.Count);
        var resumed = big[1];
        Assert.Equal((answer, $"bytes={kept}-", cut.ETag), (resumed.Status, resumed.Range, resumed.IfRange));
        Assert.Equal(answer == 206 ? BigFileBytes - kept : BigFileBytes, resumed.BodyBytesSent);
        if (fetchedWholeAfter)
        {
            Assert.Equal((200, null, BigFileBytes), (big[2].Status, big[2].Range, big[2].BodyBytesSent));
            Assert.Contains(_rig.Log.Warnings, w => w.Contains("SHA-256", StringComparison.Ordinal));
        }
        if (release == Release.Same)
            Assert.True(resumed.BodyBytesSent < BigFileBytes, $"the next launch took {resumed.BodyBytesSent} bytes of a file of {BigFileBytes}");
        Assert.True(cut.BodyBytesSent >= kept, $"nginx sent {cut.BodyBytesSent} bytes before the cut, the shell kept {kept}");
        Assert.Empty(Directory.EnumerateFiles(_rig.CacheFolder, "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(_rig.CacheFolder, "*" + FileDownloadHandler.ResumeSuffix, SearchOption.AllDirectories));
    }

    /// <summary>Packs and serves another release of the big file (same length), dated as <paramref name="release"/> says.</summary>
    private void Publish(Release release)
    {
        if (release == Release.Same) return;
        var served = Path.Combine(_rig.TreeFolder, BigFile);
        var written = File.GetLastWriteTimeUtc(served);
        var bytes = new byte[BigFileBytes];
        new Random(12).NextBytes(bytes);
        _rig.AddFile(BigFile, bytes);
        _rig.Pack(ver: "3.1");
        File.SetLastWriteTimeUtc(served, release == Release.Newer ? written.AddSeconds(10) : written);
    }

    /// <summary>Starts nginx on the rig's served tree with the deployment's rules and points the shell at it in place of the devkit's resource server.</summary>
    private void ServeWithNginx(long wholeFileBytesPerSecond)
    {
        _nginx = NginxServer.Start(_rig.ServedRoot, ServerRules, wholeFileBytesPerSecond);
        _settings.Add(BuildInfo.Override("ResourceHost", _nginx.Host));
    }

    private static bool IsBigFile(NginxRequest r) => r.Path.EndsWith("/" + BigFile, StringComparison.Ordinal);

    /// <summary>A request path's part below the served tree's platform folder.</summary>
    private string RelativePath(string requestPath)
    {
        var tree = "/" + Path.GetRelativePath(_rig.ServedRoot, _rig.TreeFolder).Replace('\\', '/') + "/";
        Assert.StartsWith(tree, requestPath);
        return requestPath[tree.Length..];
    }
}
