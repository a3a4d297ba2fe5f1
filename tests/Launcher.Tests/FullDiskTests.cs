using System.Diagnostics;
using Platform.Web;

namespace Launcher.Tests;

/// <summary>Runs only where the test may mount a small tmpfs (as root, with mount and umount at hand).</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Probe() is string reason) Skip = reason;
    }
}

/// <summary>A small tmpfs mounted over a folder, to fill up; unmounted on dispose.</summary>
public sealed class Tmpfs : IDisposable
{
    private readonly string _folder;

    public Tmpfs(string folder, string size)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", folder);
    }

    /// <summary>Gives the tmpfs another size, keeping what it holds.</summary>
    public void Resize(string size) => Run("mount", "-o", $"remount,size={size}", _folder);

    public void Dispose() => Run("umount", "-l", _folder);

    /// <summary>Why no tmpfs can be mounted here, or null when one can.</summary>
    public static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs is Linux's";
        var folder = Directory.CreateTempSubdirectory("tmpfs-probe-").FullName;
        try
        {
            using (new Tmpfs(folder, "64k")) { }
            return null;
        }
        catch (Exception e)
        {
            return $"a tmpfs can't be mounted here ({e.Message})";
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static void Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', args)}: {error.Trim()}");
    }
}

/// <summary>A data directory on a storage that fills up.</summary>
[Collection("Engine")]
public sealed class FullDiskTests : IDisposable
{
    private readonly LauncherRig _rig = new();
    private Tmpfs? _disk;

    public void Dispose()
    {
        _rig.Close();
        _disk?.Dispose();
        _rig.Dispose();
    }

    [TmpfsFact]
    public void AFullStorageIsToldApartRetriedSlowlyAndTheGameStartsOnceThereIsRoom()
    {
        var big = new byte[12 << 20];
        new Random(3).NextBytes(big);
        _rig.AddFile("big/level.bin", big);
        _rig.Pack();
        _rig.Serve();
        _disk = new Tmpfs(_rig.DataDirectory, "4m");

        _rig.Launch();
        _rig.StepUntil(() => _rig.Texts.Any(t => t.EndsWith("storage is full. Retry 1 times...", StringComparison.Ordinal)), "the storage to be found full");
        float first = Platform.Time.time;
        _rig.StepUntil(() => _rig.Texts.Any(t => t.EndsWith("storage is full. Retry 2 times...", StringComparison.Ordinal)), "the second attempt");
        // A retry every 5 s at most, so the disk isn't filled again and again.
        Assert.True(Platform.Time.time - first >= 5, $"the second attempt came {Platform.Time.time - first} s after the first");
        Assert.Contains(_rig.Log.Warnings, w => w.Contains("No space left on device", StringComparison.Ordinal));

        _disk.Resize("64m");
        _rig.RunUpdate();

        Assert.True(_rig.GameStarted);
        _rig.AssertCacheMatchesServedTree();
    }

    [TmpfsFact]
    public void AWriteThatDoesNotFitIsToldApartFromOtherWriteFailures()
    {
        _disk = new Tmpfs(_rig.DataDirectory, "64k");

        var full = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(_rig.DataDirectory, "fill"), new byte[1 << 20]));
        var other = Assert.ThrowsAny<IOException>(() => File.ReadAllBytes(Path.Combine(_rig.DataDirectory, "missing")));

        Assert.True(StorageErrors.IsFull(full), full.Message);
        Assert.False(StorageErrors.IsFull(other));
    }
}
