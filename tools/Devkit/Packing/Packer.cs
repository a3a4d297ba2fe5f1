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

            progress.BeginStage("Tagging files", files.Count);
            var filelist = new List<string>();
            foreach (var file in files)
            {
                filelist.Add(ContentTag.Entry(file.RelativePath, ContentTag.Of(file.File)));
                progress.Advance();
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
            return new PackResult(serverFolder, treeFolder, packagedFolder, filelist);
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

        progress.BeginStage("Encrypting and signing the script assembly", 1);
        string encrypted = Path.Combine(tree, PackLayout.EncryptedAssembly);
        ScriptAssemblyFile.Write(game.ScriptAssembly, encrypted, privateKey, previousSignature);
        files.Add(new LooseFile(PackLayout.EncryptedAssembly, encrypted));
        files.Add(new LooseFile(PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix, encrypted + ScriptSignature.FileSuffix));
        progress.Advance();

        progress.BeginStage("Building bundles", game.Bundles.Count);
        foreach (var bundle in game.Bundles)
        {
            string file = Path.Combine(tree, bundle.Name);
            BundleBuilder.Build(bundle.Folder, file);
            files.Add(new LooseFile(bundle.Name, file));
            progress.Advance();
        }

        progress.BeginStage("Copying files", game.Files.Count);
        foreach (var loose in game.Files)
        {
            string file = Path.Combine(tree, loose.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Copy(loose.File, file);
            files.Add(new LooseFile(loose.RelativePath, file));
            progress.Advance();
        }

        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return files;
    }

    private static string ReadSigningKey(string file)
    {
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
