namespace Devkit.Serving.Resources;

/// <summary>
/// The files under the served root. Only files are found (a folder is never listed), and only when
/// their full path lies under the root. Names the servers keep for themselves (the telemetry
/// database) are never found.
/// </summary>
public sealed class ServedTree
{
    private readonly string _root;
    private readonly HashSet<string> _private;

    /// <param name="privateFiles">Top-level file names that are not served.</param>
    public ServedTree(string root, IEnumerable<string> privateFiles)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        _private = new HashSet<string>(privateFiles, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The full path of the file at <paramref name="relativePath"/> (from <see cref="RequestPath.Relative"/>), or null.</summary>
    public string? Find(string relativePath)
    {
        if (relativePath.Length == 0 || _private.Contains(relativePath)) return null;
        var full = Path.GetFullPath(Path.Join(_root, relativePath));
        return full.StartsWith(_root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
