namespace Devkit;

/// <summary>Whether a path names the kind of thing asked for; each check gives why not ("is a file"), or null.</summary>
internal static class PathCheck
{
    public static string? ExistingFolder(string path) =>
        Directory.Exists(path) ? null : File.Exists(path) ? "is a file" : "doesn't exist";

    public static string? ExistingFile(string path) =>
        File.Exists(path) ? null : Directory.Exists(path) ? "is a folder" : "doesn't exist";

    /// <summary>A folder that is there or can be made: neither it nor a folder above it is a file.</summary>
    public static string? FolderToWrite(string path)
    {
        if (File.Exists(path)) return "is a file";
        for (string? above = Path.GetDirectoryName(Path.GetFullPath(path)); above is not null && !Directory.Exists(above); above = Path.GetDirectoryName(above))
            if (File.Exists(above)) return $"lies inside the file '{above}'";
        return null;
    }
}
