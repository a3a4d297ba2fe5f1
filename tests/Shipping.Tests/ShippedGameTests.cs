/*
 * Checks what a player and a game team receive, using one ShippedGame fixture that the collection
 * builds before the first test and shares between them. One test unpacks and runs the Linux
 * archive against the fixture's nginx, one reads the Windows archive without running it, and one
 * inspects the game's build folder. The tests only add folders of their own under the fixture's
 * root, which it deletes at the end.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Shipping.Tests;

[Collection(ShippedGameCollection.Name)]
public sealed class ShippedGameTests(ShippedGame shipped)
{
    [Fact]
    public async Task ThePublishedShellStartsTheGameFromItsUnpackedArchiveWithoutDotnet()
    {
        string unpacked = Path.Combine(shipped.Root, "player");
        // Extraction needs the target folder to exist already.
        Directory.CreateDirectory(unpacked);
        using (var archive = File.OpenRead(Path.Combine(shipped.Archives, "shell-linux-x64.tar.gz")))
        using (var gzip = new GZipStream(archive, CompressionMode.Decompress))
            await TarFile.ExtractToDirectoryAsync(gzip, unpacked, overwriteFiles: false);
        var player = Command.WithoutDotnet(Command.CleanEnvironment());
        string shell = Path.Combine(unpacked, "shell-linux-x64", "Shell.App");

        // With check off, a failing exit code reaches the assertion below, which shows the shell's
        // output; running out of time still throws.
        var run = await Command.Run(shell, ["--until-started", "60", "--data-dir", Path.Combine(shipped.Root, "player-data")], unpacked, player, check: false);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"Fetched the version file http://127.0.0.1:{shipped.Nginx.Port}/000001/down/android/info.txt", run.Output);
        Assert.Contains("Script assembly", run.Output);
        Assert.Contains($"{ShippedGame.GameName} started with resources 1.0.1.", run.Output);
        Assert.Contains("Scene Main shown.", run.Output);
        // Confirms the fetch from the server's side, not only from what the shell printed.
        Assert.Contains("GET /000001/down/android/info.txt", File.ReadAllText(shipped.Nginx.AccessLog));
    }

    [Fact]
    public void TheWindowsArchiveHoldsTheExecutableTheDrawingLibraryAndThePackagedFiles()
    {
        using var zip = ZipFile.OpenRead(Path.Combine(shipped.Archives, "shell-win-x64.zip"));
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        // Superset takes the required names first, so further entries in the archive are allowed.
        Assert.Superset(new HashSet<string> { "shell-win-x64/Shell.App.exe", "shell-win-x64/raylib.dll", "shell-win-x64/packaged/res.zip", "shell-win-x64/packaged/cid.txt" }, names);
        // A self-contained single file: the runtime is inside the executable, not beside it.
        Assert.DoesNotContain(names, n => n.EndsWith("coreclr.dll", StringComparison.OrdinalIgnoreCase));
        // Length is the uncompressed size, and the shift binds before the comparison: more than
        // 20,971,520 bytes.
        Assert.True(zip.GetEntry("shell-win-x64/Shell.App.exe")!.Length > 20 << 20);
        using var cid = new StreamReader(zip.GetEntry("shell-win-x64/packaged/cid.txt")!.Open());
        Assert.Equal(File.ReadAllText(Path.Combine(shipped.Game, "pack", "packaged", "cid.txt")), cid.ReadToEnd());
    }

    [Fact]
    public void TheGameFolderHoldsOnlyTheScriptAssemblyAndItsBundle()
    {
        string folder = Path.Combine(shipped.Game, "bin", "Release", "net10.0", "game");
        // Separators are normalised and the order is ordinal, so the exact list is the same on
        // each platform; an extra file fails it.
        Assert.Equal(["bundles/main/star.png", "zkgame.dll"],
            Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        // The game API's reference assemblies are compiled against, never copied beside the game.
        Assert.Empty(Directory.GetFiles(Path.Combine(shipped.Game, "bin", "Release", "net10.0"), "Platform.dll"));
        Assert.Empty(Directory.GetFiles(Path.Combine(shipped.Game, "bin", "Release", "net10.0"), "Shell.dll"));
    }
}
