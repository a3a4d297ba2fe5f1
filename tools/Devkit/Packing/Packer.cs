using Platform.Assets;

namespace Devkit.Packing;

/// <summary>
/// Packs a game folder into the resource tree a server serves under "<region>/down/android/" and
/// the files the app carries. Everything is built in a staging folder inside the output first, then
/// moved over the previous tree and packaged folder, so a failed pack leaves the old output in place.
/// Packing unchanged input again gives byte-identical output.
/// </summary>
public static class Packer
{
    public static PackResult Pack(PackOptions options, IPackProgress progress)
    {
        var game = GameFolder.Read(options.GameFolder);
        string privateKey = ReadSigningKey(options.SigningKeyFile);
        if (PathCheck.FolderToWrite(options.OutFolder) is string problem)
            throw new IOException($"The output folder '{options.OutFolder}' {problem}; give a folder to pack into.");

        string output = Path.GetFullPath(options.OutFolder);
        string serverFolder = Path.Combine(output, PackLayout.ServerFolder);
        string treeFolder = Path.Combine(serverFolder, PackLayout.TreePath(options.Region));
        string packagedFolder = Path.Combine(output, PackLayout.PackagedFolder);
        string staging = Path.Combine(output, ".pack-" + Guid.NewGuid().ToString("N"));
        string stagedTree = Path.Combine(staging, "tree");
        string stagedPackaged = Path.Combine(staging, PackLayout.PackagedFolder);
        Directory.CreateDirectory(stagedTree);
        Directory.CreateDirectory(stagedPackaged);
        try
        {
            var files = WriteTree(game, stagedTree, privateKey, Path.Combine(treeFolder, PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix), progress);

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
            File.WriteAllBytes(Path.Combine(stagedTree, PackLayout.VersionFile), VersionFile.ToBytes(info));

            // The archive's record is the one the shell keeps after a completed update: no app address.
            progress.BeginStage("Writing " + PackLayout.FirstRunArchive, files.Count + 1);
            info.url = "";
            FirstRunArchive.Write(Path.Combine(stagedPackaged, PackLayout.FirstRunArchive), VersionFile.ToBytes(info), files, progress.Advance);
            File.WriteAllText(Path.Combine(stagedPackaged, PackLayout.ChannelFile), options.Channel + "\n");

            Replace(treeFolder, stagedTree);
            Replace(packagedFolder, stagedPackaged);
            return new PackResult(serverFolder, treeFolder, packagedFolder, filelist, bytes);
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Writes the script assembly, the bundles and the loose files into <paramref name="tree"/>; returns them in entry order.</summary>
    private static List<LooseFile> WriteTree(GameFolder game, string tree, string privateKey, string previousSignature, IPackProgress progress)
    {
        var files = new List<LooseFile>();
        progress.BeginStage("Writing files", 2 + game.Bundles.Count + game.Files.Count);
        void Written(string relativePath, string file)
        {
            files.Add(new LooseFile(relativePath, file));
            progress.Advance(new FileInfo(file).Length);
        }

        string encrypted = Path.Combine(tree, PackLayout.EncryptedAssembly);
        ScriptAssemblyFile.Write(game.ScriptAssembly, encrypted, privateKey, previousSignature);
        Written(PackLayout.EncryptedAssembly, encrypted);
        Written(PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix, encrypted + ScriptSignature.FileSuffix);

        foreach (var bundle in game.Bundles)
        {
            string file = Path.Combine(tree, bundle.Name);
            BundleBuilder.Build(bundle.Folder, file);
            Written(bundle.Name, file);
        }

        foreach (var loose in game.Files)
        {
            string file = Path.Combine(tree, loose.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Copy(loose.File, file);
            Written(loose.RelativePath, file);
        }

        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return files;
    }

    private static string ReadSigningKey(string file)
    {
        if (Directory.Exists(file)) throw new IOException($"The script-signing key '{file}' is a folder; give the private key file.");
        if (!File.Exists(file))
            throw new FileNotFoundException($"The script-signing key '{file}' doesn't exist; building the shell generates the local development key.", file);
        return File.ReadAllText(file);
    }

    private static void Replace(string target, string staged)
    {
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        Directory.Move(staged, target);
    }
}
