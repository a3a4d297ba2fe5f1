using System.Text;

/// <summary>
/// The files an update is about to replace, kept in the cache as <see cref="FileName"/> (one relative
/// path a line, written whole) from before its first download until its version record is written. When
/// an update is cut short, the next one finds the journal and checks those files against the tags it is
/// going to record instead of trusting them, since they may hold the bytes of another release.
/// </summary>
internal static class UpdateJournal
{
    public const string FileName = "update.journal";

    /// <summary>The paths of an unfinished update; empty when the last update finished.</summary>
    public static HashSet<string> Read(string cacheDirectory)
    {
        var path = Path.Combine(cacheDirectory, FileName);
        var paths = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return paths;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
            if (line.Length > 0) paths.Add(line);
        return paths;
    }

    /// <summary>Records <paramref name="paths"/> as about to be replaced.</summary>
    public static void Write(string cacheDirectory, IEnumerable<string> paths)
    {
        var text = new StringBuilder();
        foreach (var p in paths) text.Append(p).Append('\n');
        AtomicFile.WriteText(Path.Combine(cacheDirectory, FileName), text.ToString());
    }

    /// <summary>The update has finished: its record is written.</summary>
    public static void Delete(string cacheDirectory) => File.Delete(Path.Combine(cacheDirectory, FileName));
}
