/*
 * Runs the pack command in-process against a sample game and a captured terminal, then compares
 * its exit code, output and error lines with what lies on disk. xUnit builds a new instance of the
 * class for each test, so every pack starts from a fresh game that Dispose removes. The size
 * theory pins the formatting that the expected summary line relies on.
 */
using Devkit.CommandLine;
using Devkit.Packing;
using Devkit.Tests.Packing;

namespace Devkit.Tests.CommandLine;

public sealed class PackCommandTests : IDisposable
{
    private readonly SampleGame _game = new();
    private readonly CapturedTerminal _terminal = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public async Task OffATerminalItPrintsOnlyOneSummaryLine()
    {
        int exitCode = await new DevkitCommand(_terminal.Terminal).RunAsync(["pack", "--game", _game.Folder, "--out", _game.OutFolder, "--ver", "2.5"]);

        Assert.Equal(0, exitCode);
        Assert.Empty(_terminal.ErrorLines);
        string tree = Path.Combine(_game.OutFolder, PackLayout.ServerFolder, PackLayout.TreePath(TALVOR.Version.RegionID));
        // The version file is filtered out, so both the count and the byte total of the summary
        // must leave it out too.
        var files = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != PackLayout.VersionFile).ToList();
        long bytes = files.Sum(f => new FileInfo(f).Length);
        Assert.Equal([$"Packed 5 files ({ByteSize.Text(bytes)}) as version 2.5 into {_game.OutFolder}: server/ to serve, packaged/ for the app"],
            _terminal.OutLines);
        Assert.Equal(5, files.Count);
    }

    [Fact]
    public async Task AGameFolderThatCantBePackedFailsWithItsProblems()
    {
        File.Delete(Path.Combine(_game.Folder, PackLayout.ScriptAssembly));

        int exitCode = await new DevkitCommand(_terminal.Terminal).RunAsync(["pack", "--game", _game.Folder, "--out", _game.OutFolder]);

        Assert.Equal(1, exitCode);
        Assert.Empty(_terminal.OutLines);
        Assert.Equal($"devkit: The game folder '{_game.Folder}' can't be packed:", _terminal.ErrorLines[0]);
        Assert.StartsWith($"  {PackLayout.ScriptAssembly}: missing", _terminal.ErrorLines[1]);
    }

    /// <summary>
    /// 1023 stays in bytes and 1024 switches unit; 1536 / 1024 gives 1.5, and one byte over 16 MiB
    /// still rounds to 16.0.
    /// </summary>
    [Theory]
    [InlineData(512, "512 bytes")]
    [InlineData(1023, "1023 bytes")]
    [InlineData(1024, "1.0 KiB")]
    [InlineData(1536, "1.5 KiB")]
    [InlineData(16L * 1024 * 1024 + 1, "16.0 MiB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3.0 GiB")]
    public void SizesAreShownInBinaryUnits(long bytes, string text) => Assert.Equal(text, ByteSize.Text(bytes));
}
