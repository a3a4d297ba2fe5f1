using System.Formats.Tar;
using System.IO.Compression;

namespace Release.Tests;

/// <summary>The archive's layout from a stand-in published folder; the real shell's archives are checked in tests/Shipping.Tests.</summary>
public sealed class PlayerArchiveTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public PlayerArchiveTests()
    {
        Directory.CreateDirectory(_scratch["build/publish"]);
        Directory.CreateDirectory(_scratch["packaged"]);
        File.WriteAllText(_scratch["packaged/res.zip"], "first run");
        File.WriteAllText(_scratch["packaged/cid.txt"], "1001");
    }

    public void Dispose() => _scratch.Dispose();

    private string Published(PlayerPlatform platform)
    {
        string folder = _scratch["build/publish/" + platform.Rid];
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, platform.Executable), "shell");
        File.WriteAllText(Path.Combine(folder, platform.DrawingLibrary), "drawing");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(folder, platform.Executable), (UnixFileMode)0b111_101_101);
        return folder;
    }

    [Fact]
    public void TheTarHoldsTheShellWithThePackagedFilesUnderOneFolderAndKeepsItExecutable()
    {
        var platform = PlayerPlatform.LinuxX64;
        PlayerArchive.Write(platform, Published(platform), _scratch["packaged"], _scratch[platform.ArchiveName]);

        using var file = File.OpenRead(_scratch[platform.ArchiveName]);
        using var reader = new TarReader(new GZipStream(file, CompressionMode.Decompress));
        var entries = new Dictionary<string, UnixFileMode>();
        while (reader.GetNextEntry() is { } entry)
            if (entry.EntryType != TarEntryType.Directory) entries[entry.Name] = entry.Mode;

        Assert.Equal(["shell-linux-x64/Shell.App", "shell-linux-x64/libraylib.so", "shell-linux-x64/packaged/cid.txt", "shell-linux-x64/packaged/res.zip"],
            entries.Keys.Order(StringComparer.Ordinal));
        Assert.True(entries["shell-linux-x64/Shell.App"].HasFlag(UnixFileMode.UserExecute));
    }

    [Fact]
    public void TheZipHoldsTheShellWithThePackagedFilesUnderOneFolder()
    {
        var platform = PlayerPlatform.WindowsX64;
        PlayerArchive.Write(platform, Published(platform), _scratch["packaged"], _scratch[platform.ArchiveName]);

        using var zip = ZipFile.OpenRead(_scratch[platform.ArchiveName]);
        Assert.Equal(["shell-win-x64/Shell.App.exe", "shell-win-x64/packaged/cid.txt", "shell-win-x64/packaged/res.zip", "shell-win-x64/raylib.dll"],
            zip.Entries.Where(e => e.Name.Length > 0).Select(e => e.FullName).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(_scratch[platform.ArchiveName + ".partial"]));
    }
}
