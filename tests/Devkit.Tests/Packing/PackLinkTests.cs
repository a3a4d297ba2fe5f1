/*
 * Each test plants links or a key file in a sample game, packs it and inspects the exception or
 * the packed tree. The failing cases mostly pack once beforehand, so that there is an output to
 * compare: a snapshot from before must equal one from after, and a search of the output must not
 * find the key's bytes. Expected messages hold placeholders that are filled with resolved paths,
 * because those are what the packer reports.
 */
using System.Security.Cryptography;
using System.Text;
using Devkit.Packing;

namespace Devkit.Tests.Packing;

/// <summary>
/// Symbolic links in the game folder are read as what they point to only inside it; a link out of it, a
/// loop or a dangling link fails the pack by name and leaves the output as it was; and no file holding the
/// signing key is ever written to the output.
/// </summary>
public sealed class PackLinkTests : IDisposable
{
    private readonly SampleGame _game = new();
    private readonly TempFolder _outside = new();

    public void Dispose()
    {
        _game.Dispose();
        _outside.Dispose();
    }

    private static byte[] SigningKeyBytes => File.ReadAllBytes(DevkitBuild.DefaultSigningKey);

    /// <summary>Makes the link <paramref name="link"/> (in the game folder) to <paramref name="target"/>: "{key}" is the signing key, "{outside}" a folder beside the game.</summary>
    private void Link(string link, string target, bool folder)
    {
        string path = Path.Combine(_game.Folder, link);
        // Whatever is at the path goes first, since a link can't be created over an existing
        // entry. The delete is recursive because one case replaces the whole files folder.
        if (File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // "{keys}" isn't known here: the theory replaces it before the call. "{key}" doesn't match
        // inside it, as the closing brace differs.
        target = target.Replace("{key}", DevkitBuild.DefaultSigningKey).Replace("{outside}", _outside.Path);
        // Windows tells file links from folder links, so the caller says which kind it wants.
        if (folder) Directory.CreateSymbolicLink(path, target);
        else File.CreateSymbolicLink(path, target);
    }

    /// <summary>
    /// Relative targets count from the folder of the link. For files/config/up.txt,
    /// "../../../up.txt" climbs to files, then to the game folder, then beside it, so it is
    /// outside. For files/config/again, ".." is files, which holds the link itself, so following it
    /// would never end.
    /// </summary>
    [Theory]
    [InlineData("files/key.pem", "{key}", false, "files/key.pem: a symbolic link to '{key}', outside the game folder")]
    [InlineData("files/config/up.txt", "../../../up.txt", false, "files/config/up.txt: a symbolic link to '{beside}/up.txt', outside the game folder")]
    [InlineData("files/keys", "{keys}", true, "files/keys: a symbolic link to '{keys}', outside the game folder")]
    [InlineData("files", "{outside}", true, "files: a symbolic link to '{outside}', outside the game folder")]
    [InlineData(PackLayout.ScriptAssembly, "{key}", false, "zkgame.dll: a symbolic link to '{key}', outside the game folder")]
    [InlineData("bundles/common/Materials/key.mat", "{key}", false, "bundles/common/Materials/key.mat: a symbolic link to '{key}', outside the game folder")]
    [InlineData("bundles/common/.hidden", "{outside}", true, "bundles/common/.hidden: a symbolic link to '{outside}', outside the game folder")]
    [InlineData("files/loop.txt", "loop.txt", false, "files/loop.txt: a symbolic link loop (more than 40 links on the way)")]
    [InlineData("files/config/again", "..", true, "files/config/again: a symbolic link to '{game}/files', a folder that holds it: a loop")]
    [InlineData("bundles/common/Materials/up", "../..", true, "bundles/common/Materials/up: a symbolic link to '{game}/bundles', a folder that holds it: a loop")]
    [InlineData("files/top", "..", true, "files/top: a symbolic link to '{game}', the game folder itself: a loop")]
    [InlineData("files/gone.txt", "missing.txt", false, "files/gone.txt: a symbolic link to 'missing.txt', which doesn't exist")]
    public void ALinkOutOfTheGameFolderOrALoopFailsThePackByNameAndLeavesTheOutput(string link, string target, bool folder, string message)
    {
        // A good pack comes first, so that the failing one has an output it could damage.
        _game.Pack();
        var before = PackedOutput.Snapshot(_game.OutFolder);
        Link(link, target.Replace("{keys}", DevkitBuild.ScriptSigningKeyDirectory), folder);

        var e = Assert.Throws<InvalidDataException>(() => _game.Pack());

        // The resolved path can differ from the one the test used, for example when the temporary
        // folder is itself reached through a link.
        string game = FileLinks.RealPath(_game.Folder)!;
        Assert.Contains(message
            .Replace("{key}", FileLinks.RealPath(DevkitBuild.DefaultSigningKey))
            .Replace("{keys}", FileLinks.RealPath(DevkitBuild.ScriptSigningKeyDirectory))
            .Replace("{outside}", FileLinks.RealPath(_outside.Path))
            .Replace("{beside}", Path.GetDirectoryName(game))
            .Replace("{game}", game), e.Message);
        PackedOutput.AssertSame(before, PackedOutput.Snapshot(_game.OutFolder));
        // One generation only: the failed pack has left no second one in the store.
        Assert.Equal([PackLayout.CurrentLink, PackLayout.GenerationPrefix + "*", PackLayout.LockFile], PackedOutput.StoreEntries(_game.OutFolder));
        Assert.Empty(PackedOutput.FilesHolding(_game.OutFolder, SigningKeyBytes));
    }

    [Fact]
    public void TwoLinksThatPointAtEachOtherAreBothNamed()
    {
        Link("files/a.txt", "b.txt", folder: false);
        Link("files/b.txt", "a.txt", folder: false);

        var e = Assert.Throws<InvalidDataException>(() => _game.Pack());

        Assert.Contains("files/a.txt: a symbolic link loop", e.Message);
        Assert.Contains("files/b.txt: a symbolic link loop", e.Message);
        // Nothing was packed before, so a refused pack must not even create the output folder.
        Assert.False(Directory.Exists(_game.OutFolder));
    }

    [Fact]
    public void ALinkInsideTheGameFolderIsPackedAsWhatItPointsTo()
    {
        // The targets are relative to the link's own folder: "readme.txt" means files/readme.txt
        // and "config" means files/config.
        Link("files/alias.txt", "readme.txt", folder: false);
        Link("files/levels", "config", folder: true);
        Link("bundles/copy", "common", folder: true);

        var result = _game.Pack();

        string readme = File.ReadAllText(Path.Combine(_game.Folder, "files/readme.txt"));
        Assert.Equal(readme, File.ReadAllText(Path.Combine(result.TreeFolder, "alias.txt")));
        Assert.Equal(File.ReadAllText(Path.Combine(_game.Folder, "files/config/levels.json")), File.ReadAllText(Path.Combine(result.TreeFolder, "levels/levels.json")));
        // The linked folder sits directly under bundles, so it becomes a bundle of its own, listed
        // under the link's name.
        Assert.Contains(result.FileList, e => e.StartsWith("copy:", StringComparison.Ordinal));
        // LinkTarget is null for a regular file: the content was copied, not the link.
        Assert.Null(new FileInfo(Path.Combine(result.TreeFolder, "alias.txt")).LinkTarget);
    }

    /// <summary>
    /// Ways to write down the same private key. The theory passes the form and the test builds the
    /// bytes from the key at run time.
    /// </summary>
    public enum KeyForm { KeyFile, Pkcs8Der, Sec1Pem, Pkcs8PemWithCrLf }

    [Theory]
    [InlineData(KeyForm.KeyFile)]
    [InlineData(KeyForm.Pkcs8Der)]
    [InlineData(KeyForm.Sec1Pem)]
    [InlineData(KeyForm.Pkcs8PemWithCrLf)]
    public void AFileHoldingTheSigningKeyIsNeverWritten(KeyForm form)
    {
        _game.Pack();
        var before = PackedOutput.Snapshot(_game.OutFolder);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(DevkitBuild.DefaultSigningKey));
        // The key is imported and exported again, so the DER and SEC 1 forms hold the same secret
        // in bytes unlike those of the key file. A check that only compared whole files would miss
        // them. The last form changes the line ends to CRLF and adds one after the final line.
        byte[] bytes = form switch
        {
            KeyForm.KeyFile => SigningKeyBytes,
            KeyForm.Pkcs8Der => key.ExportPkcs8PrivateKey(),
            KeyForm.Sec1Pem => Encoding.ASCII.GetBytes(key.ExportECPrivateKeyPem()),
            _ => Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem().Replace("\n", "\r\n") + "\r\n"),
        };
        _game.Write("files/config/deploy.key", bytes);

        var e = Assert.Throws<InvalidDataException>(() => _game.Pack());

        Assert.Contains("files/config/deploy.key: holds the script-signing private key; it is never packed", e.Message);
        PackedOutput.AssertSame(before, PackedOutput.Snapshot(_game.OutFolder));
        // The search is for the bytes of the form under test, not for those of the key file.
        Assert.Empty(PackedOutput.FilesHolding(_game.OutFolder, bytes));
    }
}
