namespace Devkit.Serving.Resources;

/// <summary>
/// Turns a request target into a path relative to the served root, refusing every form that could
/// name something outside it: "." and ".." segments, also percent-encoded ("%2e%2e") or separated by
/// an encoded slash or a backslash ("..%2f", "..%5c"), NUL characters and drive or stream colons.
/// The raw target is checked, not the server's normalised path, so nothing is resolved away first.
/// </summary>
public static class RequestPath
{
    /// <summary>The relative path ("a/b.txt", "" for the root), or null when the target is refused.</summary>
    public static string? Relative(string rawTarget)
    {
        string? path = PathPart(rawTarget);
        if (path is null) return null;
        var segments = Uri.UnescapeDataString(path).Replace('\\', '/').Split('/');
        foreach (var segment in segments)
            if (segment is "." or ".." || segment.Contains('\0') || segment.Contains(':')) return null;
        return string.Join('/', segments.Where(s => s.Length > 0));
    }

    /// <summary>The path of an origin-form ("/a?q") or absolute-form ("http://host/a?q") target, without the query.</summary>
    private static string? PathPart(string rawTarget)
    {
        string target = rawTarget;
        if (!target.StartsWith('/'))
        {
            int scheme = target.IndexOf("://", StringComparison.Ordinal);
            if (scheme < 0) return null;
            int slash = target.IndexOf('/', scheme + 3);
            target = slash < 0 ? "/" : target[slash..];
        }
        int end = target.IndexOfAny(['?', '#']);
        return end < 0 ? target : target[..end];
    }
}
