/// <summary>Where a relative resource path lands in the cache, refusing paths that would leave it or that the cache keeps for itself.</summary>
public static class CachePath
{
    /// <summary>The suffixes of files that a download in progress writes beside its target.</summary>
    private static readonly string[] ReservedSuffixes = [".part", Platform.Web.FileDownloadHandler.ResumeSuffix];

    /// <summary>The files the cache keeps at its root for itself.</summary>
    private static readonly string[] ReservedRootNames =
        [Preload.finfo, Preload.finfo + AtomicFile.TemporarySuffix, UpdateJournal.FileName, UpdateJournal.FileName + AtomicFile.TemporarySuffix];

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/> (a full path), or null
    /// when it is empty, absolute, has a ".." component or otherwise resolves outside the root.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\')) return null;
        foreach (var part in relative.Split('/', '\\'))
            if (part == "..") return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length ? full : null;
    }

    /// <summary>
    /// The full path of a resource file's <paramref name="relative"/> path below <paramref name="root"/>,
    /// or null when <see cref="Resolve"/> refuses it or it names a file the cache keeps for itself
    /// (<see cref="IsReserved"/>).
    /// </summary>
    internal static string? ResolveResource(string root, string relative) =>
        Resolve(root, relative) is { } full && !IsReserved(Path.GetRelativePath(root, full)) ? full : null;

    /// <summary>
    /// Whether <paramref name="relative"/> (as <see cref="Path.GetRelativePath"/> gives it) names a file
    /// the cache keeps for itself: the version record, its temporary file and the update journal at the
    /// cache's root, or a download's part or resume file anywhere. Compared without regard to case, as
    /// some file systems compare names.
    /// </summary>
    internal static bool IsReserved(string relative)
    {
        foreach (var suffix in ReservedSuffixes)
            if (relative.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return true;
        return Array.Exists(ReservedRootNames, n => relative.Equals(n, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Makes room for a file at <paramref name="target"/> below <paramref name="root"/>: a file standing
    /// where one of its folders must be, or a folder (with its content) standing at the target or its
    /// part file, is deleted. True when nothing is left in the way.
    /// </summary>
    internal static bool ClearWay(string root, string target)
    {
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var folders = new Stack<string>();
        for (var folder = Path.GetDirectoryName(target); folder is not null && folder.Length > rootFull.Length; folder = Path.GetDirectoryName(folder))
            folders.Push(folder);
        while (folders.Count > 0)
        {
            var folder = folders.Pop();
            if (File.Exists(folder)) File.Delete(folder);
        }
        foreach (var path in new[] { target, target + ".part" })
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        if (File.Exists(target)) File.Delete(target);
        return !File.Exists(target) && !Directory.Exists(target);
    }
}
