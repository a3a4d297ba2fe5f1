using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Devkit.Packing;
using Platform.Core;
using Platform.Assets;
using Platform.Graphics;
using DES = TALVOR.Encrypt.DES;

namespace Devkit.Tests.Packing;

public sealed class PackTests : IDisposable
{
    private readonly SampleGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The order matters, because the tests compare this with the version file's list and the
    /// archive's entries as sequences. The bundle folder gives "common", the loose files lose their
    /// "files/" prefix, and the script assembly becomes the last two entries.
    /// </summary>
    private static readonly string[] TreePaths = ["common", "config/levels.json", "readme.txt", "zkgame.dat", "zkgame.dat.sig"];

    [Fact]
    public void TheVersionFileIsOneLineOfJsonThatTheShellReads()
    {
        var result = _game.Pack();
        byte[] bytes = File.ReadAllBytes(Path.Combine(result.TreeFolder, PackLayout.VersionFile));
        string text = Encoding.UTF8.GetString(bytes);

        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        Assert.EndsWith("}\n", text);
        Assert.Equal(1, text.Count(c => c == '\n'));
        // The prefix fixes the order of the members as well as their values, which come from
        // SampleGame.Options. The count 5 is the length of TreePaths and is written as a number,
        // while the versions are strings.
        Assert.StartsWith("{\"mver\":\"1.0.1\",\"url\":\"https://example.com/app\",\"ver\":\"2.5\",\"dver\":\"7\",\"filecount\":5,\"date\":\"2026-01-02 03:04:05\",\"filelist\":[", text);

        var info = ReadRecord(text);
        Assert.Equal(("1.0.1", "https://example.com/app", "2.5", "7", "2026-01-02 03:04:05"), (info.mver, info.url, info.ver, info.dver, info.date));
        Assert.Equal(info.filelist.Count, info.filecount);
        Assert.Equal(TreePaths, info.filelist.Select(ResInfo.PathOf));
        Assert.Equal(result.FileList, info.filelist);
        // The tag after the path is the uppercase hex SHA-256 of the file as it lies in the tree,
        // so for the script assembly it covers the encrypted bytes.
        foreach (var entry in info.filelist)
        {
            string path = ResInfo.PathOf(entry);
            // Skips the path and the colon after it: for "readme.txt", ten characters long, the
            // tag starts at index 11.
            string tag = entry[(path.Length + 1)..];
            Assert.Equal(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(result.TreeFolder, path)))), tag);
        }
    }

    [Theory]
    [InlineData("files/readme.txt", "readme.txt", true)]
    [InlineData("files/readme.txt", "readme.txt", false)]
    [InlineData(PackLayout.ScriptAssembly, PackLayout.EncryptedAssembly, true)]
    [InlineData(PackLayout.ScriptAssembly, PackLayout.EncryptedAssembly, false)]
    public void AnEntryChangesExactlyWhenItsFileDoes(string source, string entryPath, bool changeOneByte)
    {
        var before = Entries(_game.Pack());

        string file = Path.Combine(_game.Folder, source);
        byte[] bytes = File.ReadAllBytes(file);
        // Flipping the lowest bit of the last byte keeps the length, so only the content can give
        // the change away. The second pack must still accept the altered assembly.
        if (changeOneByte) bytes[^1] ^= 0x01;
        File.WriteAllBytes(file, bytes); // rewritten either way: a new write time alone changes nothing
        var after = Entries(_game.Pack());

        Assert.Equal(before.Keys, after.Keys);
        // Checks both directions at once: the entry must differ after a flipped byte and be equal
        // after a plain rewrite.
        Assert.Equal(changeOneByte, before[entryPath] != after[entryPath]);
        // The signature follows the encrypted assembly; everything else stays.
        var unchanged = before.Keys.Where(p => !changeOneByte || (p != entryPath && p != entryPath + ScriptSignature.FileSuffix));
        // Without a change this covers all paths. For readme.txt the excluded ".sig" name matches
        // no entry, so the exclusion only has an effect for the script assembly.
        foreach (var path in unchanged) Assert.Equal(before[path], after[path]);
    }

    [Fact]
    public void TheScriptAssemblyDecryptsWithTheFileKeyAndItsSignatureVerifies()
    {
        var result = _game.Pack();
        byte[] encrypted = File.ReadAllBytes(Path.Combine(result.TreeFolder, PackLayout.EncryptedAssembly));
        byte[] signature = File.ReadAllBytes(Path.Combine(result.TreeFolder, PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix));

        Assert.NotEqual(_game.AssemblyBytes, encrypted);
        // Decryption must give back the game folder's assembly byte for byte, so the pack may not
        // pad or alter it. The signature below is checked against the encrypted bytes, not these.
        Assert.Equal(_game.AssemblyBytes, DES.Decrypt(encrypted, TALVOR.Version.FKey));
        string publicKey = File.ReadAllText(Path.Combine(DevkitBuild.ScriptSigningKeyDirectory, "script-signing.pub")).Trim();
        Assert.True(ScriptSignature.Verify(encrypted, signature, publicKey, out var signedFor));
        // The signature carries the resource version, here the Ver of SampleGame.Options, and
        // Verify hands it back.
        Assert.Equal("2.5", signedFor);
        // One flipped bit must break the signature, which shows that it depends on the content and
        // not just on the version.
        encrypted[0] ^= 1;
        Assert.False(ScriptSignature.Verify(encrypted, signature, publicKey, out _));
    }

    [Fact]
    public void TheFirstRunArchiveIsLaidOutLikeTheCache()
    {
        var result = _game.Pack();
        using var zip = ZipFile.OpenRead(Path.Combine(result.PackagedFolder, PackLayout.FirstRunArchive));

        // The version file comes first, then the tree's files in list order.
        Assert.Equal([PackLayout.VersionFile, .. TreePaths], zip.Entries.Select(e => e.FullName));
        foreach (var path in TreePaths)
            Assert.Equal(File.ReadAllBytes(Path.Combine(result.TreeFolder, path)), Read(zip.GetEntry(path)!));

        var packed = ReadRecord(Encoding.UTF8.GetString(Read(zip.GetEntry(PackLayout.VersionFile)!)));
        var served = ReadRecord(File.ReadAllText(Path.Combine(result.TreeFolder, PackLayout.VersionFile)));
        // The packaged record differs from the served one in its empty url; the file list and the
        // other members compared below must agree, or the two would describe different content.
        Assert.Equal("", packed.url);
        Assert.Equal(served.filelist, packed.filelist);
        Assert.Equal((served.mver, served.ver, served.dver, served.filecount), (packed.mver, packed.ver, packed.dver, packed.filecount));
        // The channel file lies beside the archive, not in it, and ends in a newline.
        Assert.Equal("1001\n", File.ReadAllText(Path.Combine(result.PackagedFolder, PackLayout.ChannelFile)));
    }

    [Fact]
    public void PackingUnchangedInputAgainWritesTheSameBytes()
    {
        _game.Pack();
        // The snapshot holds the bytes in memory, so the second pack, which writes to the same
        // output folder, can't change what is compared. The date is a fixed option and therefore
        // adds no difference.
        var first = PackedOutput.Snapshot(_game.OutFolder);
        _game.Pack();
        var second = PackedOutput.Snapshot(_game.OutFolder);

        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (path, bytes) in first) Assert.Equal(bytes, second[path]);
        // Nothing but the two result folders may remain, such as a leftover work folder. The names
        // are sorted because the file system promises no order.
        Assert.Equal(["packaged", "server"], Directory.GetFileSystemEntries(_game.OutFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void EachBundleFolderBecomesABundleOfItsName()
    {
        var result = _game.Pack();
        // The bundle file takes the bare folder name, without an extension. Inside it the asset is
        // found by its "Assets/Data/common/..." path, although the source lies in
        // "bundles/common/...".
        using var bundle = AssetBundle.LoadFromFile(Path.Combine(result.TreeFolder, "common"));

        Assert.NotNull(bundle);
        Assert.Equal(BlendMode.AlphaBlend, bundle.LoadAsset<Material>(SampleGame.MaterialPath)!.BlendMode);
    }

    [Theory]
    [InlineData("no assembly", "zkgame.dll: missing")]
    [InlineData("assembly not .NET", "zkgame.dll: not a .NET assembly")]
    [InlineData("unexpected entry", "notes.txt: unexpected")]
    [InlineData("file among bundles", "bundles/loose.txt: a file; each bundle is a folder")]
    [InlineData("colon in a name", "files/a:b.txt: the characters")]
    [InlineData("space at the end", "files/notes.txt : a resource name may not end in a space")]
    [InlineData("reserved name", "files/info.txt: the pack writes a file of this name itself")]
    [InlineData("file in a bundle's place", "files/common/x.txt: lies where the bundle 'common' is written")]
    [InlineData("asset of no kind", "no asset kind is built from this extension")]
    public void AGameFolderThatCannotBePackedFailsAndKeepsTheEarlierOutput(string fault, string message)
    {
        var earlier = _game.Pack();
        // Read before the fault is planted, to compare after the failed pack through the same
        // path. That path must therefore still lead to the earlier output.
        string info = File.ReadAllText(Path.Combine(earlier.TreeFolder, PackLayout.VersionFile));
        // The labels must match the InlineData rows: a label without a case would leave the game
        // intact, and the expected exception would not come.
        switch (fault)
        {
            case "no assembly": File.Delete(Path.Combine(_game.Folder, PackLayout.ScriptAssembly)); break;
            case "assembly not .NET": _game.Write(PackLayout.ScriptAssembly, "MZ but no image"); break;
            case "unexpected entry": _game.Write("notes.txt", "x"); break;
            case "file among bundles": _game.Write("bundles/loose.txt", "x"); break;
            // A list entry's path ends at its first colon, so "a:b.txt" would be read back as "a".
            case "colon in a name": _game.Write("files/a:b.txt", "x"); break;
            case "space at the end": _game.Write("files/notes.txt ", "x"); break;
            case "reserved name": _game.Write("files/info.txt", "x"); break;
            // The tree can't hold a file "common" for the bundle and a folder "common" for this
            // file at once.
            case "file in a bundle's place": _game.Write("files/common/x.txt", "x"); break;
            case "asset of no kind": _game.Write("bundles/common/data.xyz", "x"); break;
        }

        var e = Assert.Throws<InvalidDataException>(() => _game.Pack());
        Assert.Contains(message, e.Message);
        Assert.Equal(info, File.ReadAllText(Path.Combine(earlier.TreeFolder, PackLayout.VersionFile)));
        Assert.Equal(["packaged", "server"], Directory.GetFileSystemEntries(_game.OutFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AKeyThatTheShellDoesNotAcceptFailsThePack()
    {
        using var keys = new TempFolder();
        // A well-formed key pair, so the pack can only fail because the key doesn't match the
        // shell's, not because it can't be read.
        string foreign = keys.Write("foreign.pem", ScriptSignature.CreateKeyPair().PrivateKeyPem);

        var e = Assert.Throws<InvalidDataException>(() => Packer.Pack(_game.Options() with { SigningKeyFile = foreign }, IPackProgress.None));
        Assert.Contains("not the one this build's shell accepts", e.Message);
        // No pack ran before in this test, so a missing server folder shows that the failure came
        // before any output was put in place.
        Assert.False(Directory.Exists(Path.Combine(_game.OutFolder, PackLayout.ServerFolder)));
    }

    [Theory]
    [InlineData("game", "The game folder '{0}' is a file.")]
    [InlineData("out", "The output folder '{0}' is a file; give a folder to pack into.")]
    [InlineData("out below", "The output folder '{0}' lies inside the file '{1}'; give a folder to pack into.")]
    [InlineData("key", "The script-signing key '{0}' is a folder; give the private key file.")]
    public void PathsOfTheWrongKindAreRefusedBeforeAnythingIsWritten(string which, string message)
    {
        using var other = new TempFolder();
        string file = other.Write("file", "x");
        // One option at a time gets a path of the wrong kind and the rest stay valid; the default
        // arm is the "key" case, which passes a folder where a file is needed.
        var options = which switch
        {
            "game" => _game.Options() with { GameFolder = file },
            "out" => _game.Options(outFolder: file),
            "out below" => _game.Options(outFolder: Path.Combine(file, "out")),
            _ => _game.Options() with { SigningKeyFile = other.Path },
        };

        var e = Assert.ThrowsAny<IOException>(() => Packer.Pack(options, IPackProgress.None));
        // {0} is the path given and {1} the plain file above it. Only "out below" uses both, since
        // there the path itself doesn't exist.
        Assert.Equal(string.Format(message, which == "key" ? other.Path : which == "game" ? file : options.OutFolder, file), e.Message);
        Assert.Equal(["file"], Directory.EnumerateFileSystemEntries(other.Path).Select(Path.GetFileName));
        Assert.False(Directory.Exists(_game.OutFolder));
    }

    /// <summary>
    /// Keeps the whole entry as the value, so a changed tag shows up as a changed value. A path
    /// listed twice would throw here.
    /// </summary>
    private static Dictionary<string, string> Entries(PackResult result) =>
        result.FileList.ToDictionary(ResInfo.PathOf, e => e);

    /// <summary>
    /// Copies to the end through a memory stream, because a decompressing stream can't tell its
    /// length beforehand.
    /// </summary>
    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>A version file read as the shell reads it.</summary>
    private static ResInfo ReadRecord(string text) => JsonUtility.FromJson<ResInfo>(text.Trim())!;
}
