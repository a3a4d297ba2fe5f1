namespace Devkit.Serving.Resources;

/// <summary>
/// The files under the served root. Only files are found (a folder is never listed), and only when
/// their real path, with every link on the way resolved, lies under the root's real path: a link
/// inside the root may point elsewhere inside it, never out of it. Names the servers keep for
/// themselves (the telemetry database) are never found, under their own name or through a link.
/// </summary>
public sealed class ServedTree
{
    private readonly string _realRoot;
    private readonly HashSet<string> _private;

    /// <param name="privateFiles">Top-level file names that are not served.</param>
    public ServedTree(string root, IEnumerable<string> privateFiles)
    {
        string full = Path.GetFullPath(root);
        string real = FileLinks.RealPath(full) ?? full;
        _realRoot = Path.EndsInDirectorySeparator(real) ? real : real + Path.DirectorySeparatorChar;
        _private = new HashSet<string>(privateFiles, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The real path of the file at <paramref name="relativePath"/> (from <see cref="RequestPath.Relative"/>), or null.
    /// <paramref name="refusal"/> says why a path that names an entry is not served (a link out of the root, or to a
    /// private file), and is null otherwise.
    /// </summary>
    public string? Find(string relativePath, out string? refusal)
    {
        refusal = null;
        if (relativePath.Length == 0 || _private.Contains(relativePath)) return null;
        string? real = FileLinks.RealPath(Path.Join(_realRoot, relativePath));
        if (real is null)
        {
            refusal = $"more than {FileLinks.MaxLinks} links on the way to '{relativePath}'";
            return null;
        }
        if (!File.Exists(real)) return null;
        if (!real.StartsWith(_realRoot, StringComparison.Ordinal))
        {
            refusal = $"'{relativePath}' is a link to '{real}', outside the served folder";
            return null;
        }
        if (_private.Contains(real[_realRoot.Length..]))
        {
            refusal = $"'{relativePath}' is a link to the private file '{real}'";
            return null;
        }
        return real;
    }
}
