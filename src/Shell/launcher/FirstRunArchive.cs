using System.IO.Compression;

/// <summary>The app's first-run archive: a snapshot of the cache, unpacked into an empty one.</summary>
internal static class FirstRunArchive
{
    /// <summary>
    /// Unpacks the zip archive at <paramref name="zipPath"/> into <paramref name="outPath"/>, in archive
    /// order. An entry whose name is absolute or climbs out of <paramref name="outPath"/> is skipped with
    /// a warning. The version record "info.txt" at the archive's root is written last, and whole, so an
    /// unpacking cut short never leaves a record that names files that are not there. A missing archive
    /// is logged; any other failure is raised.
    /// </summary>
    public static void Unpack(string zipPath, string outPath)
    {
        if (!File.Exists(zipPath))
        {
            Log.Error("没有此文件路径：" + zipPath);
            return;
        }
        var root = Path.GetFullPath(outPath);
        int written = 0, skipped = 0;
        using (var archive = ZipFile.OpenRead(zipPath))
        {
            ZipArchiveEntry? record = null;
            var buffer = new byte[Preload.UnzipBufferSize];
            foreach (var entry in archive.Entries)
            {
                var target = CachePath.Resolve(root, entry.FullName.Replace('\\', '/'));
                if (target is null)
                {
                    Log.Warning($"Skipped the archive entry '{entry.FullName}' of {zipPath}: it would be written outside {root}.");
                    skipped++;
                    continue;
                }
                if (entry.FullName == Preload.finfo)
                {
                    record = entry;
                    continue;
                }
                if (entry.Name.Length > 0) CachePath.ClearWay(root, target);
                var folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (entry.Name.Length == 0) continue;
                using var input = entry.Open();
                using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
                Copy(input, output, buffer);
                written++;
            }
            if (record is not null)
            {
                using var input = record.Open();
                AtomicFile.Write(Path.Combine(root, Preload.finfo), output => Copy(input, output, buffer));
                written++;
            }
        }
        Log.Info("Unzip complete");
        Log.Info($"Unpacked {zipPath} into {root}: {written} files written, {skipped} entries skipped");
    }

    private static void Copy(Stream input, Stream output, byte[] buffer)
    {
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
    }
}
