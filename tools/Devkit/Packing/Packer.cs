using Platform.Assets;

namespace Devkit.Packing;

/// <summary>
/// Packs a game folder into the resource tree a server serves under "<region>/down/android/" and
/// the files the app carries. Everything is built in a new generation beside the current output and
/// switched in with one rename (<see cref="PackOutput"/>), so a pack that fails or is killed leaves the
/// old output whole. Packing unchanged input again gives byte-identical output. No file that holds the
/// signing key is ever written.
/// </summary>
public static class Packer
{
    /// <summary>Size of the pieces loose files are copied in.</summary>
    private const int CopyBufferBytes = 1 << 20;

    public static PackResult Pack(PackOptions options, IPackProgress progress)
    {
        var game = GameFolder.Read(options.GameFolder);
        var key = SigningKey.Read(options.SigningKeyFile);
        RequireOrderedVersion(options.Ver);
        var keys = options.Keys ?? ShellKeys.ThisBuild;
        ScriptAssemblyFile.RequireAcceptedKey(key.Pem, options.Ver, keys);
        if (PathCheck.FolderToWrite(options.OutFolder) is string problem)
            throw new IOException($"The output folder '{options.OutFolder}' {problem}; give a folder to pack into.");

        using var output = PackOutput.Open(options.OutFolder);
        string treeFolder = output.TreeFolder(options.Region);
        string generation = output.NewGeneration();
        bool switched = false;
        try
        {
            string tree = Path.Combine(generation, PackLayout.TreesFolder, options.Region);
            string packaged = Path.Combine(generation, PackLayout.PackagedFolder);
            Directory.CreateDirectory(tree);
            Directory.CreateDirectory(packaged);
            var files = WriteTree(options.GameFolder, game, tree, options.Ver, key, keys, Path.Combine(treeFolder, PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix), progress);

            progress.BeginStage("Hashing files", files.Count);
            var filelist = new List<string>();
            long bytes = 0;
            foreach (var file in files)
            {
                filelist.Add(ContentTag.Entry(file.RelativePath, ContentTag.Of(file.File)));
                long length = new FileInfo(file.File).Length;
                bytes += length;
                progress.Advance(length);
            }
            var info = new ResInfo
            {
                mver = options.Mver,
                url = options.Url,
                ver = options.Ver,
                dver = options.Dver,
                filecount = filelist.Count,
                date = options.Date,
                filelist = filelist,
            };
            File.WriteAllBytes(Path.Combine(tree, PackLayout.VersionFile), VersionFile.ToBytes(info));

            // The archive's record is the one the shell keeps after a completed update: no app address.
            progress.BeginStage("Writing " + PackLayout.FirstRunArchive, files.Count + 1);
            info.url = "";
            FirstRunArchive.Write(Path.Combine(packaged, PackLayout.FirstRunArchive), VersionFile.ToBytes(info), files, progress.Advance);
            File.WriteAllText(Path.Combine(packaged, PackLayout.ChannelFile), options.Channel + "\n");

            output.CarryOtherRegions(generation, options.Region);
            output.Switch(generation, options.Region);
            switched = true;
            return new PackResult(output.ServerFolder, treeFolder, output.PackagedFolder, filelist, bytes);
        }
        finally
        {
            if (!switched) output.Discard(generation);
        }
    }

    /// <summary>The shell orders the resource versions of the scripts it starts, so a pack is signed for one it can order.</summary>
    private static void RequireOrderedVersion(string ver)
    {
        if (!DottedVersion.TryParse(ver, out _))
            throw new InvalidDataException($"The resource version '{ver}' is not a version of two to four numbers, such as 1.0 or 2.3.1: "
                + "the script is signed for it, and the shell refuses a script whose version it can't order against the ones it has started.");
    }

    /// <summary>Writes the script assembly, the bundles and the loose files into <paramref name="tree"/>; returns them in entry order.</summary>
    private static List<LooseFile> WriteTree(string gameFolder, GameFolder game, string tree, string ver, SigningKey key, ShellKeys keys, string previousSignature, IPackProgress progress)
    {
        var files = new List<LooseFile>();
        progress.BeginStage("Writing files", 2 + game.Bundles.Count + game.Files.Count);
        void Written(string relativePath, string file)
        {
            files.Add(new LooseFile(relativePath, file));
            progress.Advance(new FileInfo(file).Length);
        }

        string encrypted = Path.Combine(tree, PackLayout.EncryptedAssembly);
        ScriptAssemblyFile.Write(game.ScriptAssembly, encrypted, ver, key.Pem, previousSignature, keys);
        Written(PackLayout.EncryptedAssembly, encrypted);
        Written(PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix, encrypted + ScriptSignature.FileSuffix);

        foreach (var bundle in game.Bundles)
        {
            string file = Path.Combine(tree, bundle.Name);
            BundleBuilder.Build(bundle.Folder, file);
            Written(bundle.Name, file);
        }

        var refused = new List<string>();
        var buffer = new byte[Math.Max(CopyBufferBytes, key.LongestForm + 1)];
        foreach (var loose in game.Files)
        {
            string file = Path.Combine(tree, loose.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (CopyUnlessKey(loose.File, file, key, buffer)) Written(loose.RelativePath, file);
            else refused.Add($"{PackLayout.FilesFolder}/{loose.RelativePath}: holds the script-signing private key; it is never packed");
        }
        if (refused.Count > 0)
            throw new InvalidDataException($"The game folder '{gameFolder}' can't be packed:\n  " + string.Join("\n  ", refused));

        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return files;
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="target"/>, unless the bytes read are the signing key
    /// in one of its forms: then nothing is written and the result is false. The bytes checked are the ones
    /// copied, so a file changed in the meantime can't slip through.
    /// </summary>
    private static bool CopyUnlessKey(string source, string target, SigningKey key, byte[] buffer)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        int head = input.ReadAtLeast(buffer, key.LongestForm + 1, throwOnEndOfStream: false);
        if (head <= key.LongestForm && key.IsKey(buffer.AsSpan(0, head))) return false;
        using var copy = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        copy.Write(buffer, 0, head);
        for (int read; (read = input.Read(buffer)) > 0;) copy.Write(buffer, 0, read);
        return true;
    }
}
