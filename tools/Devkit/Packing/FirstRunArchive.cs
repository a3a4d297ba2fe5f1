using System.IO.Compression;

namespace Devkit.Packing;

/// <summary>
/// "res.zip", the first-run archive packed into the app: laid out like the shell's resource cache,
/// the version file first and then every resource file under its relative path. Entries carry one
/// fixed time and no attributes, so the same files always give the same archive.
/// </summary>
public static class FirstRunArchive
{
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string zipFile, byte[] versionFile, IEnumerable<LooseFile> files, Action<long> advance)
    {
        using var zip = new ZipArchive(new FileStream(zipFile, FileMode.Create, FileAccess.Write), ZipArchiveMode.Create);
        using (var info = Entry(zip, PackLayout.VersionFile)) info.Write(versionFile);
        advance(versionFile.Length);
        foreach (var file in files)
        {
            long bytes;
            using (var entry = Entry(zip, file.RelativePath))
            using (var source = File.OpenRead(file.File))
            {
                source.CopyTo(entry);
                bytes = source.Length;
            }
            advance(bytes);
        }
    }

    private static Stream Entry(ZipArchive zip, string name)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        return entry.Open();
    }
}
