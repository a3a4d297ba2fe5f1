namespace Devkit.Serving.Resources;

/// <summary>
/// The files under the served root. Only files are found (a folder is never listed), and only when
/// their real path, with every link on the way resolved, lies under the root's real path: a link
/// inside the root may point elsewhere inside it, never out of it. Names the servers keep for
/// themselves (the telemetry database) are never found, under their own name or through a link.
/// </summary>
public sealed class ServedTree
{
    /// <summary>Most links followed while resolving one path, as the system allows; more is taken for a loop.</summary>
    public const int MaxLinks = 40;

    private static readonly char[] Separators = ['/', Path.DirectorySeparatorChar];

    private readonly string _realRoot;
    private readonly HashSet<string> _private;

    /// <param name="privateFiles">Top-level file names that are not served.</param>
    public ServedTree(string root, IEnumerable<string> privateFiles)
    {
        string full = Path.GetFullPath(root);
        string real = RealPath(full) ?? full;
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
        string? real = RealPath(Path.Join(_realRoot, relativePath));
        if (real is null)
        {
            refusal = $"more than {MaxLinks} links on the way to '{relativePath}'";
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

    /// <summary>
    /// <paramref name="path"/> (absolute) with every link in it resolved, one name at a time from the left as the
    /// system does, so ".." after a link goes up from its target; null after <see cref="MaxLinks"/> links. The part
    /// from the first name that does not exist on is kept as written.
    /// </summary>
    internal static string? RealPath(string path)
    {
        string current = Path.GetPathRoot(path)!;
        var pending = new Stack<string>();
        Push(pending, path[current.Length..]);
        int links = 0;
        while (pending.TryPop(out var name))
        {
            if (name is "" or ".") continue;
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, name);
            string? target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            Push(pending, target);
        }
        return current;
    }

    private static void Push(Stack<string> pending, string path)
    {
        var names = path.Split(Separators);
        for (int i = names.Length - 1; i >= 0; i--) pending.Push(names[i]);
    }

    /// <summary>What the link at <paramref name="path"/> points to as written, or null when it is no link (or can't be read).</summary>
    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
