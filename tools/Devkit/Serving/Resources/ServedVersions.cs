using System.Collections.Concurrent;
using System.Text.Json;
using Devkit.Packing;

namespace Devkit.Serving.Resources;

/// <summary>
/// Which resource version a served file belongs to: a file under a region's tree
/// ("REGION/down/android/...") belongs to the "ver" of that tree's version file as it is now. Each
/// tree's version is read again only when its version file changes (another real path, time or size).
/// </summary>
public sealed class ServedVersions(ServedTree tree)
{
    /// <summary>The most bytes of a version file read for its version; a longer one has none.</summary>
    public const int MaxVersionFileBytes = 64 * 1024 * 1024;

    private readonly ConcurrentDictionary<string, (string RealPath, DateTime Written, long Length, string Version)> _read = new(StringComparer.Ordinal);

    /// <summary>
    /// The path of <paramref name="relativePath"/> in its resource tree and that tree's version; outside a tree
    /// (or with a version file that can't be read) the path under the root and "".
    /// </summary>
    public (string File, string Version) Of(string relativePath)
    {
        var segments = relativePath.Split('/', 4);
        if (segments.Length < 4 || segments[1] != "down" || segments[2] != PackLayout.Platform) return (relativePath, "");
        string treePath = PackLayout.TreePath(segments[0]);
        return (segments[3], VersionOf(treePath));
    }

    private string VersionOf(string treePath)
    {
        string? file = tree.Find(treePath + "/" + PackLayout.VersionFile, out _);
        if (file is null) return "";
        var info = new FileInfo(file);
        if (_read.TryGetValue(treePath, out var known) && known.RealPath == file && known.Written == info.LastWriteTimeUtc && known.Length == info.Length)
            return known.Version;
        string version = Read(file, info.Length);
        _read[treePath] = (file, info.LastWriteTimeUtc, info.Length, version);
        return version;
    }

    /// <summary>The top-level "ver" text of the version file at <paramref name="file"/>, or "".</summary>
    private static string Read(string file, long length)
    {
        if (length > MaxVersionFileBytes) return "";
        try
        {
            var reader = new Utf8JsonReader(File.ReadAllBytes(file));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isVersion = reader.ValueTextEquals("ver");
                reader.Read();
                if (isVersion) return reader.TokenType == JsonTokenType.String ? reader.GetString()! : "";
                reader.Skip();
            }
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return "";
        }
    }
}
