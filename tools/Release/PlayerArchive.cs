using System.Formats.Tar;
using System.IO.Compression;

namespace Release;

/// <summary>
/// A player's download: the published shell with the pack's first-run files in its packaged-files
/// folder ("packaged" beside the executable, where the shell looks), all under one top folder, as a
/// .tar.gz (permissions kept, so the executable stays executable) or a .zip.
/// </summary>
public static class PlayerArchive
{
    /// <summary>The files of a pack's packaged/ folder that the shell reads.</summary>
    public static readonly IReadOnlyList<string> PackagedFiles = [Preload.reszip, TALVOR.Channel.CidFile];

    public const string PackagedFolder = "packaged";

    /// <summary>What is missing from a pack's packaged/ folder, one line each; none when it can be shipped.</summary>
    public static IReadOnlyList<string> Problems(string packaged)
    {
        if (!Directory.Exists(packaged)) return [$"The packaged folder '{packaged}' doesn't exist; give the packaged/ folder of a devkit pack."];
        return PackagedFiles.Where(f => !File.Exists(Path.Combine(packaged, f)))
            .Select(f => $"The packaged folder '{packaged}' has no {f}; give the packaged/ folder of a devkit pack.").ToList();
    }

    /// <summary>Lays out <paramref name="published"/> with the packaged files and writes the archive to <paramref name="archive"/>.</summary>
    public static void Write(PlayerPlatform platform, string published, string packaged, string archive)
    {
        string layout = Path.Combine(Path.GetDirectoryName(published)!, "layout-" + platform.Rid);
        string top = Path.Combine(layout, platform.TopFolder);
        if (Directory.Exists(layout)) Directory.Delete(layout, recursive: true);
        Directory.CreateDirectory(top);
        foreach (var file in Directory.EnumerateFiles(published))
            File.Copy(file, Path.Combine(top, Path.GetFileName(file)));
        Directory.CreateDirectory(Path.Combine(top, PackagedFolder));
        foreach (var file in PackagedFiles)
            File.Copy(Path.Combine(packaged, file), Path.Combine(top, PackagedFolder, file));

        // Written beside the archive, then moved over it: an interrupted release leaves the earlier archive whole.
        string partial = archive + ".partial";
        File.Delete(partial);
        if (platform.IsZip)
        {
            ZipFile.CreateFromDirectory(top, partial, CompressionLevel.Optimal, includeBaseDirectory: true);
        }
        else
        {
            using var file = File.Create(partial);
            using var gzip = new GZipStream(file, CompressionLevel.Optimal);
            TarFile.CreateFromDirectory(top, gzip, includeBaseDirectory: true);
        }
        File.Move(partial, archive, overwrite: true);
    }
}
