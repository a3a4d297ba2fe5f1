/// <summary>
/// The version-file record that the resource server publishes and the cache keeps as "info.txt". Each
/// <see cref="filelist"/> entry is a file's path relative to the platform folder (and to the cache),
/// optionally followed by a colon and a tag; the whole entry is what is compared.
/// </summary>
[Serializable]
public class ResInfo
{
    /// <summary>Lowest app version that may use these resources.</summary>
    public string mver = "1.0";
    /// <summary>Where to get a newer app.</summary>
    public string url = "";
    /// <summary>Resource version label.</summary>
    public string ver = "";
    /// <summary>Second version label.</summary>
    public string dver = "";
    /// <summary>Number of entries in <see cref="filelist"/>; written, never read.</summary>
    public int filecount;
    /// <summary>Carried along, never interpreted.</summary>
    public string date = "";
    public List<string> filelist = new();

    /// <summary>The relative path of an entry: the part before its first colon, or the whole entry.</summary>
    public static string PathOf(string entry)
    {
        int colon = entry.IndexOf(':');
        return colon < 0 ? entry : entry[..colon];
    }

    /// <summary>The tag of an entry: the part after its first colon, or null when it has none.</summary>
    public static string? TagOf(string entry)
    {
        int colon = entry.IndexOf(':');
        return colon < 0 ? null : entry[(colon + 1)..];
    }
}
