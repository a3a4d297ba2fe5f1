/*
 * Tests what is on disk after packs that succeed, fail, are killed, are locked out or run over an
 * older layout. Most tests pack once, change readme.txt so that a new pack would differ, disturb
 * or repeat the pack, and compare snapshots or file contents. The store inside the server folder
 * is checked too: at rest it holds the current link, one generation and the lock file. Failures
 * inside the process come from a progress object that throws; the killed pack needs a child
 * process held up by a named pipe.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Devkit.Packing;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Tests.Packing;

/// <summary>
/// A pack builds its output beside the old one and switches it in with one rename: a pack that fails or is
/// killed on the way leaves the old output byte-identical, what it left is removed by the next pack, and
/// what else the served folder holds (the telemetry database, other regions) stays.
/// </summary>
public sealed partial class PackSwitchTests : IDisposable
{
    private readonly SampleGame _game = new();

    public void Dispose() => _game.Dispose();

    private string Out(string relative) => Path.Combine(_game.OutFolder, relative);

    /// <summary>Fails the pack when the stage <paramref name="stage"/> has done <paramref name="files"/> files.</summary>
    private sealed class FailingProgress(string stage, int files) : IPackProgress
    {
        private string? _current;
        private int _done;

        public void BeginStage(string name, int count)
        {
            // The count restarts with each stage and is checked at once, so a limit of 0 fails the
            // stage before its first file is done.
            _current = name;
            _done = 0;
            Check();
        }

        public void Advance(long bytes)
        {
            // Advance is counted as one finished file, whatever its bytes. With "Writing files"
            // and 3, the third call throws.
            _done++;
            Check();
        }

        private void Check()
        {
            // Both must match, so the same count in another stage passes. The exception comes out
            // of the packer's own call to its progress, in the middle of its work.
            if (_current == stage && _done == files) throw new IOException($"failed in '{stage}' after {files} files");
        }
    }

    /// <summary>
    /// The stage names must be exactly those the packer reports; with any other name nothing would
    /// throw and the test would fail.
    /// </summary>
    [Theory]
    [InlineData("Writing files", 0)]
    [InlineData("Writing files", 3)]
    [InlineData("Hashing files", 2)]
    [InlineData("Writing res.zip", 4)]
    public void APackThatFailsOnTheWayLeavesTheOldOutputAndNothingElse(string stage, int files)
    {
        _game.Pack();
        var before = PackedOutput.Snapshot(_game.OutFolder);
        // Without a change, a new output could equal the old one and the snapshots would not show
        // that it had been switched in.
        _game.Write("files/readme.txt", "changed");

        var e = Assert.Throws<IOException>(() => Packer.Pack(_game.Options(), new FailingProgress(stage, files)));

        Assert.StartsWith("failed in", e.Message);
        PackedOutput.AssertSame(before, PackedOutput.Snapshot(_game.OutFolder));
        Assert.Equal([PackLayout.CurrentLink, PackLayout.GenerationPrefix + "*", PackLayout.LockFile], PackedOutput.StoreEntries(_game.OutFolder));
    }

    [Fact]
    public async Task APackKilledMidwayLeavesTheOldOutputAndTheNextPackRemovesWhatItLeft()
    {
        _game.Pack();
        var before = PackedOutput.Snapshot(_game.OutFolder);
        // Planted by hand under the older staging prefix, to show that the next pack clears this
        // kind of leftover as well as its own.
        string olderDevkitsStaging = Out(PackLayout.OldStagingPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(olderDevkitsStaging, "tree"));
        File.WriteAllText(Path.Combine(olderDevkitsStaging, "tree", "info.txt"), "left by a killed pack");

        // The child blocks copying a named pipe, the last loose file: it is then inside the pack, half written.
        string pipe = Path.Combine(_game.Folder, PackLayout.FilesFolder, "zz-pipe");
        // C# has no octal literals, so the mode is parsed from text: octal 600 is 384, read and
        // write for the owner only. mkfifo returns 0 on success.
        Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("600", 8)));
        using var child = StartPack();
        // Opening a pipe for writing blocks until someone opens it for reading, so this task
        // completes just when the child has reached the pipe. It runs on another thread to keep
        // the test free to watch for an early exit.
        var opened = Task.Run(() => new FileStream(pipe, FileMode.Open, FileAccess.Write));
        var exited = child.WaitForExitAsync();
        if (await Task.WhenAny(opened, exited) == exited)
        {
            // With the child gone, nobody would read the pipe and the writer would hang for good.
            // Opening the reading end here releases it, so that the test can fail with the child's
            // error text.
            using (new FileStream(pipe, FileMode.Open, FileAccess.Read)) { }
            (await opened).Dispose();
            Assert.Fail($"the pack ended before it read the pipe: {await child.StandardError.ReadToEndAsync()}");
        }
        // The writing end is still open and nothing was written, so the child is stuck in its
        // read. Closing the writer before the kill would give it an end of file and let the pack
        // finish.
        child.Kill(entireProcessTree: true);
        await exited;
        (await opened).Dispose();

        PackedOutput.AssertSame(before, PackedOutput.Snapshot(_game.OutFolder));
        // Two generations now: the one in use and the unfinished one of the killed pack.
        Assert.Equal([PackLayout.CurrentLink, PackLayout.GenerationPrefix + "*", PackLayout.GenerationPrefix + "*", PackLayout.LockFile],
            PackedOutput.StoreEntries(_game.OutFolder));

        // The pipe has to go before the next pack, which would otherwise block on it in the test's
        // own process.
        File.Delete(pipe);
        _game.Write("files/readme.txt", "changed");
        var result = _game.Pack();

        Assert.Equal("changed", File.ReadAllText(Path.Combine(result.TreeFolder, "readme.txt")));
        Assert.Equal([PackLayout.CurrentLink, PackLayout.GenerationPrefix + "*", PackLayout.LockFile], PackedOutput.StoreEntries(_game.OutFolder));
        Assert.False(Directory.Exists(olderDevkitsStaging));
        Assert.Equal([PackLayout.PackagedFolder, PackLayout.ServerFolder], Directory.EnumerateFileSystemEntries(_game.OutFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AnotherPackWritingIntoTheSameOutputIsWaitedForWithAClearRefusal()
    {
        _game.Pack();
        var before = PackedOutput.Snapshot(_game.OutFolder);
        _game.Write("files/readme.txt", "changed");

        // Opening the lock file with FileShare.None stands in for another running pack; the handle
        // holds the lock until the block ends.
        using (new FileStream(Path.Combine(Out(PackLayout.ServerFolder), PackLayout.StoreFolder, PackLayout.LockFile), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var e = Assert.Throws<IOException>(() => _game.Pack());
            Assert.StartsWith($"Another pack is writing into '{_game.OutFolder}'", e.Message);
            PackedOutput.AssertSame(before, PackedOutput.Snapshot(_game.OutFolder));
        }
        // The lock file is still there, but no handle holds it, so the pack goes through: the open
        // handle counts, not the file's existence.
        Assert.Equal("changed", File.ReadAllText(Path.Combine(_game.Pack().TreeFolder, "readme.txt")));
    }

    [Fact]
    public void TheServedFoldersOtherContentAndOtherRegionsStayAcrossPacks()
    {
        var first = _game.Pack();
        File.WriteAllText(Path.Combine(first.ServerFolder, TelemetryStore.FileName), "the collector's records");
        // Only region and version differ, so both packs share one output folder and one store.
        var other = Packer.Pack(_game.Options() with { Region = "000002", Ver = "3.0" }, IPackProgress.None);
        _game.Write("files/readme.txt", "changed");
        var again = _game.Pack();

        Assert.Equal("the collector's records", File.ReadAllText(Path.Combine(first.ServerFolder, TelemetryStore.FileName)));
        Assert.Contains("\"ver\":\"3.0\"", File.ReadAllText(Path.Combine(other.TreeFolder, PackLayout.VersionFile)));
        Assert.Equal("changed", File.ReadAllText(Path.Combine(again.TreeFolder, "readme.txt")));
        // The other region keeps the text from its own pack, although the game's readme has
        // changed since.
        Assert.Equal("café ☕", File.ReadAllText(Path.Combine(other.TreeFolder, "readme.txt")));
        Assert.Equal([PackLayout.CurrentLink, PackLayout.GenerationPrefix + "*", PackLayout.LockFile], PackedOutput.StoreEntries(_game.OutFolder));
    }

    [Fact]
    public void AnOutputOfAnOlderDevkitIsTakenOverOnceAndKeepsWhatElseItHolds()
    {
        // The older layout has plain folders and no store. It mixes what a pack replaces (region
        // 000001 and the archive), what it must keep (region 000009 and the database) and a
        // staging folder to clear.
        foreach (var (relative, text) in new[]
        {
            ("server/000001/down/android/info.txt", "old tree"),
            ("server/000001/down/android/stale.bin", "old file"),
            ("server/000009/down/android/info.txt", "another region"),
            ("server/telemetry.db", "records"),
            ("packaged/res.zip", "old archive"),
            (".pack-0123456789abcdef0123456789abcdef/tree/info.txt", "left by a killed pack"),
        })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Out(relative))!);
            File.WriteAllText(Out(relative), text);
        }

        _game.Pack();

        var output = PackedOutput.Snapshot(_game.OutFolder);
        // stale.bin is missing from the list: the region's tree is replaced as a whole, not
        // written over file by file.
        Assert.Equal(["packaged/cid.txt", "packaged/res.zip", "server/000001/down/android/common", "server/000001/down/android/config/levels.json",
            "server/000001/down/android/info.txt", "server/000001/down/android/readme.txt", "server/000001/down/android/zkgame.dat",
            "server/000001/down/android/zkgame.dat.sig", "server/000009/down/android/info.txt", "server/telemetry.db"], output.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("another region", File.ReadAllText(Out("server/000009/down/android/info.txt")));
        Assert.Equal("records", File.ReadAllText(Out("server/telemetry.db")));
        Assert.Equal([PackLayout.PackagedFolder, PackLayout.ServerFolder], Directory.EnumerateFileSystemEntries(_game.OutFolder).Select(Path.GetFileName).Order());
        Assert.Equal([PackLayout.CurrentLink, PackLayout.GenerationPrefix + "*", PackLayout.LockFile], PackedOutput.StoreEntries(_game.OutFolder));
    }

    [Fact]
    public async Task TheResourceServerServesThePackThroughItsLinksAndTheNextPackAtOnce()
    {
        var result = _game.Pack();
        // The server starts once, on a port the system picks, and runs through both packs. The
        // second answer can be right only if the switched link is followed anew, not remembered
        // from the first request.
        await using var server = await ResourceServer.StartAsync(result.ServerFolder, new IPEndPoint(IPAddress.Loopback, 0), FaultOptions.None,
            TelemetryStore.Files, NullLoggerFactory.Instance);
        using var http = new HttpClient();
        var url = new Uri(server.Address, "/" + PackLayout.TreePath("000001") + "/readme.txt");

        Assert.Equal("café ☕", await http.GetStringAsync(url));
        _game.Write("files/readme.txt", "changed");
        _game.Pack();
        Assert.Equal("changed", await http.GetStringAsync(url));
    }

    /// <summary>
    /// Runs the pack in its own process, so that it can be killed without ending the test run. The
    /// arguments repeat the sample's options, which makes the child write to the same output and
    /// region as the packs made in-process.
    /// </summary>
    private Process StartPack()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, dotnet
        // is looked up on the PATH. The assembly that holds Packer is the program it runs.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var options = _game.Options();
        // ArgumentList passes each entry as one argument, so a path with spaces or an empty value
        // needs no quoting.
        foreach (var a in new[]
        {
            typeof(Packer).Assembly.Location, "pack", "--game", options.GameFolder, "--out", options.OutFolder, "--region", options.Region,
            "--ver", options.Ver, "--dver", options.Dver, "--mver", options.Mver, "--url", options.Url, "--date", options.Date, "--channel", options.Channel,
        })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe in the file system, so this goes to libc
    /// and works only on Unix-like systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, uint mode);
}
