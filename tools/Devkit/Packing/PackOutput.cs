namespace Devkit.Packing;

/// <summary>
/// The output folder of packs, laid out so that one rename switches a pack's whole result in:
/// <code>
/// OUT/packaged                  -> server/.pack/current/packaged
/// OUT/server/REGION/down/android -> ../../.pack/current/trees/REGION
/// OUT/server/.pack/current      -> gen-GUID      (the one link a pack replaces)
/// OUT/server/.pack/gen-GUID/    trees/REGION/ (one per region packed) and packaged/
/// OUT/server/.pack/lock         held by the pack that is writing
/// </code>
/// A pack writes a new generation beside the current one, then renames a new "current" link over the old
/// one, so the served tree and the packaged folder change together and whoever reads them finds the old
/// pack or the new one, whole. The generations live inside the served folder because the server refuses
/// links out of it and because that folder is not the pack's alone: the server keeps its telemetry
/// database there, and other regions' trees stay. A generation holds every region's tree that the served
/// folder links to (the others' are hard-linked from the previous generation). Whatever an earlier pack
/// left behind, killed or failed (generations that are not current, temporary links, staging folders of
/// older devkits), is removed when the next pack takes the lock.
/// </summary>
internal sealed class PackOutput : IDisposable
{
    private const string TemporaryLinkPrefix = "link-";
    private const string SetAsidePrefix = "old-";

    private readonly FileStream _lock;
    private readonly List<string> _setAside = new();

    private PackOutput(string folder, FileStream lockFile)
    {
        Folder = folder;
        _lock = lockFile;
    }

    public string Folder { get; }
    public string ServerFolder => Path.Combine(Folder, PackLayout.ServerFolder);
    public string PackagedFolder => Path.Combine(Folder, PackLayout.PackagedFolder);
    public string TreeFolder(string region) => Path.Combine(ServerFolder, PackLayout.TreePath(region));
    private string Store => Path.Combine(ServerFolder, PackLayout.StoreFolder);
    private string CurrentLink => Path.Combine(Store, PackLayout.CurrentLink);

    /// <summary>What a region's tree path links to: the region's tree in the current generation.</summary>
    private static string TreeLinkTarget(string region) =>
        Path.Combine("..", "..", PackLayout.StoreFolder, PackLayout.CurrentLink, PackLayout.TreesFolder, region);

    private static string PackagedLinkTarget => Path.Combine(PackLayout.ServerFolder, PackLayout.StoreFolder, PackLayout.CurrentLink, PackLayout.PackagedFolder);

    /// <summary>Takes <paramref name="folder"/> (made when missing) for one pack: locks it and removes what earlier packs left.</summary>
    public static PackOutput Open(string folder)
    {
        var output = Path.GetFullPath(folder);
        string store = Path.Combine(output, PackLayout.ServerFolder, PackLayout.StoreFolder);
        Directory.CreateDirectory(store);
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(Path.Combine(store, PackLayout.LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException($"Another pack is writing into '{folder}' (it holds '{Path.Combine(store, PackLayout.LockFile)}'); wait for it to end. ({e.Message})", e);
        }
        var result = new PackOutput(output, lockFile);
        result.RemoveLeftovers();
        return result;
    }

    /// <summary>A new, empty generation folder, not yet current.</summary>
    public string NewGeneration()
    {
        string generation = Path.Combine(Store, PackLayout.GenerationPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(generation);
        return generation;
    }

    /// <summary>Links into <paramref name="generation"/> the current trees of the regions other than <paramref name="region"/> that the served folder still shows.</summary>
    public void CarryOtherRegions(string generation, string region)
    {
        if (CurrentFolder() is not string current) return;
        string trees = Path.Combine(current, PackLayout.TreesFolder);
        if (!Directory.Exists(trees)) return;
        foreach (var tree in Directory.EnumerateDirectories(trees))
        {
            string other = Path.GetFileName(tree);
            if (other == region || FileLinks.LinkTarget(TreeFolder(other)) != TreeLinkTarget(other)) continue;
            string copy = Path.Combine(generation, PackLayout.TreesFolder, other);
            foreach (var file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(copy, Path.GetRelativePath(tree, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                FileLinks.LinkOrCopy(file, target);
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="generation"/> the current one with one rename, links the region's tree path and
    /// the packaged path to the current generation where they don't yet (an output of an older devkit has
    /// folders there: each is set aside and replaced by its link, once), and removes the previous generation.
    /// </summary>
    public void Switch(string generation, string region)
    {
        string? previous = CurrentFolder();
        FileLinks.ReplaceLink(CurrentLink, Path.GetFileName(generation), Path.Combine(Store, TemporaryLinkPrefix + Guid.NewGuid().ToString("N")));
        EnsureLink(TreeFolder(region), TreeLinkTarget(region), Store);
        EnsureLink(PackagedFolder, PackagedLinkTarget, Folder);
        // The switch is done: what is left over now is removed by the next pack if not here.
        if (previous is not null && previous != generation) TryRemove(previous);
        foreach (var path in _setAside) TryRemove(path);
    }

    /// <summary>Removes a generation that never became current, as far as it can.</summary>
    public void Discard(string generation) => TryRemove(generation);

    public void Dispose() => _lock.Dispose();

    private string? CurrentFolder() =>
        FileLinks.LinkTarget(CurrentLink) is string target ? Path.Combine(Store, Path.GetFileName(target)) : null;

    private void RemoveLeftovers()
    {
        string? current = CurrentFolder();
        foreach (var entry in Directory.EnumerateFileSystemEntries(Store))
        {
            string name = Path.GetFileName(entry);
            if (name is PackLayout.CurrentLink or PackLayout.LockFile || entry == current) continue;
            Remove(entry);
        }
        foreach (var entry in Directory.EnumerateFileSystemEntries(Folder, PackLayout.OldStagingPrefix + "*")) Remove(entry);
    }

    /// <summary>Makes <paramref name="path"/> the link to <paramref name="target"/>; what is there instead is first renamed into <paramref name="asideIn"/>.</summary>
    private void EnsureLink(string path, string target, string asideIn)
    {
        string? existing = FileLinks.LinkTarget(path);
        if (existing == target) return;
        if (existing is not null || Path.Exists(path))
        {
            string aside = Path.Combine(asideIn, (asideIn == Folder ? PackLayout.OldStagingPrefix : "") + SetAsidePrefix + Guid.NewGuid().ToString("N"));
            try
            {
                FileLinks.Rename(path, aside);
                _setAside.Add(aside);
            }
            catch (IOException)
            {
                Remove(path);
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Directory.CreateSymbolicLink(path, target);
    }

    private static void TryRemove(string path)
    {
        try
        {
            Remove(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Deletes a file, a link (not what it points to) or a folder with everything in it.</summary>
    private static void Remove(string path)
    {
        if (FileLinks.LinkTarget(path) is not null || File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
