/// <summary>Where a relative resource path lands in the cache, refusing paths that would leave it.</summary>
public static class CachePath
{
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
}
