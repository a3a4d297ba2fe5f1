using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Devkit.Packing;

/// <summary>An asset bundle to build: its name (the bundle file's name) and its source folder.</summary>
public sealed record BundleSource(string Name, string Folder);

/// <summary>A file packed as it is, under its '/'-separated path relative to the resource tree.</summary>
public sealed record LooseFile(string RelativePath, string File);

/// <summary>
/// What a game folder holds: the script assembly (<see cref="PackLayout.ScriptAssembly"/>), one folder
/// per bundle under <see cref="PackLayout.BundlesFolder"/> and loose files under
/// <see cref="PackLayout.FilesFolder"/>. Names starting with a dot are left out. A symbolic link is
/// read as what it points to, and only when that lies inside the game folder: a link out of it, a
/// link that leads nowhere and a loop (of links, or of a folder link to a folder holding it) are refused.
/// </summary>
public sealed record GameFolder(string ScriptAssembly, IReadOnlyList<BundleSource> Bundles, IReadOnlyList<LooseFile> Files)
{
    /// <summary>Names the pack writes itself, which neither a bundle nor a loose file may take.</summary>
    public static readonly string[] ReservedNames =
        [PackLayout.VersionFile, PackLayout.EncryptedAssembly, PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix, PackLayout.FirstRunArchive];

    /// <summary>
    /// Reads <paramref name="folder"/>. Anything that cannot be packed fails with an
    /// <see cref="InvalidDataException"/> listing every problem found.
    /// </summary>
    public static GameFolder Read(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (PathCheck.ExistingFolder(root) is string kind) throw new DirectoryNotFoundException($"The game folder '{folder}' {kind}.");
        var problems = new List<string>();
        var links = new LinkCheck(root, problems);

        var assembly = Path.Combine(root, PackLayout.ScriptAssembly);
        if (links.Allows(assembly, PackLayout.ScriptAssembly))
        {
            if (!File.Exists(assembly)) problems.Add($"{PackLayout.ScriptAssembly}: missing; the game folder must hold the built script assembly under this name");
            else if (!IsManagedAssembly(assembly)) problems.Add($"{PackLayout.ScriptAssembly}: not a .NET assembly");
        }

        foreach (var entry in Visible(Directory.EnumerateFileSystemEntries(root)))
        {
            string name = Path.GetFileName(entry);
            if (name == PackLayout.ScriptAssembly) continue;
            bool known = name is PackLayout.BundlesFolder or PackLayout.FilesFolder && Directory.Exists(entry);
            if (!known) problems.Add($"{name}: unexpected; a game folder holds {PackLayout.ScriptAssembly}, {PackLayout.BundlesFolder}/ and {PackLayout.FilesFolder}/");
        }

        var bundles = new List<BundleSource>();
        var bundleFolder = Path.Combine(root, PackLayout.BundlesFolder);
        if (Directory.Exists(bundleFolder) && links.Allows(bundleFolder, PackLayout.BundlesFolder))
            foreach (var entry in Visible(Directory.EnumerateFileSystemEntries(bundleFolder)))
            {
                string name = Path.GetFileName(entry);
                string shown = $"{PackLayout.BundlesFolder}/{name}";
                if (!links.Allows(entry, shown)) continue;
                if (!Directory.Exists(entry)) problems.Add($"{shown}: a file; each bundle is a folder");
                else if (ResourceName.Problem(name) is string problem) problems.Add($"{shown}: {problem}");
                else if (ReservedNames.Contains(name)) problems.Add($"{shown}: the pack writes a file of this name itself");
                // The bundle builder lists every entry, hidden ones too, so every link in it is checked.
                else if (links.CheckFolder(entry, shown, includeHidden: true, onFile: null)) bundles.Add(new BundleSource(name, entry));
            }

        var files = new List<LooseFile>();
        var fileFolder = Path.Combine(root, PackLayout.FilesFolder);
        if (Directory.Exists(fileFolder) && links.Allows(fileFolder, PackLayout.FilesFolder))
            links.CheckFolder(fileFolder, PackLayout.FilesFolder, includeHidden: false, onFile: (file, relative) =>
            {
                string shown = $"{PackLayout.FilesFolder}/{relative}";
                string first = relative.Split('/')[0];
                if (ResourceName.Problem(relative) is string problem) problems.Add($"{shown}: {problem}");
                else if (ReservedNames.Contains(relative)) problems.Add($"{shown}: the pack writes a file of this name itself");
                else if (bundles.Any(b => b.Name == first)) problems.Add($"{shown}: lies where the bundle '{first}' is written");
                else files.Add(new LooseFile(relative, file));
            });

        if (problems.Count > 0)
            throw new InvalidDataException($"The game folder '{folder}' can't be packed:\n  " + string.Join("\n  ", problems));
        return new GameFolder(assembly,
            bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToArray(),
            files.OrderBy(f => f.RelativePath, StringComparer.Ordinal).ToArray());
    }

    private static IEnumerable<string> Visible(IEnumerable<string> entries) =>
        entries.Where(e => !Path.GetFileName(e).StartsWith('.')).OrderBy(e => e, StringComparer.Ordinal);

    private static bool IsManagedAssembly(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            return pe.HasMetadata && pe.GetMetadataReader().IsAssembly;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The symbolic links of one game folder: each must resolve to something inside it, and a folder walk never enters a folder it is already in.</summary>
    private sealed class LinkCheck(string root, List<string> problems)
    {
        private readonly string _realRoot = FileLinks.RealPath(root) ?? root;

        /// <summary>True when <paramref name="path"/> is no link, or a link to something inside the game folder; otherwise the problem is listed.</summary>
        public bool Allows(string path, string shown) => Problem(path, out _) is not string problem || Refuse(shown, problem);

        /// <summary>
        /// Walks <paramref name="folder"/> (already checked itself) in ordinal order, checking every link and
        /// handing each file to <paramref name="onFile"/> with its '/'-separated path below the folder. Hidden
        /// names are skipped unless <paramref name="includeHidden"/>. False when a problem was found.
        /// </summary>
        public bool CheckFolder(string folder, string shown, bool includeHidden, Action<string, string>? onFile)
        {
            int before = problems.Count;
            // The folders the walk is in: the game folder down to this one, then each folder entered.
            var walking = new HashSet<string>(StringComparer.Ordinal);
            string real = FileLinks.RealPath(folder)!;
            for (string? above = real; above is not null && above.StartsWith(_realRoot, StringComparison.Ordinal); above = Path.GetDirectoryName(above))
                walking.Add(above);
            Walk(folder, "", shown, includeHidden, onFile, walking);
            return problems.Count == before;
        }

        private void Walk(string folder, string relative, string shown, bool includeHidden, Action<string, string>? onFile, HashSet<string> walking)
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder).OrderBy(e => e, StringComparer.Ordinal))
            {
                string name = Path.GetFileName(entry);
                if (!includeHidden && name.StartsWith('.')) continue;
                string entryRelative = relative.Length == 0 ? name : relative + "/" + name;
                string entryShown = shown + "/" + name;
                if (Problem(entry, out var target) is string problem)
                {
                    Refuse(entryShown, problem);
                    continue;
                }
                if (!Directory.Exists(entry))
                {
                    onFile?.Invoke(entry, entryRelative);
                    continue;
                }
                string real = target ?? FileLinks.RealPath(entry)!;
                if (walking.Contains(real))
                {
                    Refuse(entryShown, $"a symbolic link to '{real}', a folder that holds it: a loop");
                    continue;
                }
                walking.Add(real);
                Walk(entry, entryRelative, entryShown, includeHidden, onFile, walking);
                walking.Remove(real);
            }
        }

        /// <summary>Why the link at <paramref name="path"/> can't be followed, or null (also for no link); <paramref name="target"/> is the real path of a link.</summary>
        private string? Problem(string path, out string? target)
        {
            target = null;
            string? written = new FileInfo(path).LinkTarget;
            if (written is null) return null;
            target = FileLinks.RealPath(path);
            if (target is null) return $"a symbolic link loop (more than {FileLinks.MaxLinks} links on the way)";
            if (target == _realRoot) return $"a symbolic link to '{target}', the game folder itself: a loop";
            if (!target.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return $"a symbolic link to '{target}', outside the game folder; a link may only point inside it";
            if (!Path.Exists(target)) return $"a symbolic link to '{written}', which doesn't exist";
            return null;
        }

        private bool Refuse(string shown, string problem)
        {
            problems.Add($"{shown}: {problem}");
            return false;
        }
    }
}
