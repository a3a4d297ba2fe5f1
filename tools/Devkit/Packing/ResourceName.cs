namespace Devkit.Packing;

/// <summary>
/// What a resource's relative path may hold. The version file splits an entry at its first colon
/// and the shell puts the path into a URL, so colons, backslashes and the URL marks "?", "#" and "%"
/// are refused, as are empty, "." and ".." segments and control characters. A path may not end in a
/// space: an address is trimmed before it is sent, so the shell would ask for another name.
/// </summary>
public static class ResourceName
{
    private static readonly char[] Refused = [':', '\\', '?', '#', '%'];

    /// <summary>Why <paramref name="relativePath"/> ('/'-separated) cannot be a resource path, or null when it can.</summary>
    public static string? Problem(string relativePath)
    {
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment is "" or "." or "..") return "empty, \".\" and \"..\" path parts are not allowed";
            if (segment.IndexOfAny(Refused) >= 0) return "the characters : \\ ? # % are not allowed in resource names";
            if (segment.Any(char.IsControl)) return "control characters are not allowed in resource names";
        }
        if (relativePath.EndsWith(' ')) return "a resource name may not end in a space";
        return null;
    }
}
