using System.Collections;
using System.IO.Compression;
using Platform;
using Platform.Web;
using TALVOR;

public sealed partial class Preload
{
    /// <summary>Size of the buffer an archive entry is copied through.</summary>
    public const int UnzipBufferSize = 2048;

    /// <summary>
    /// The first-run unpacking: when the cache has no version record, copies "res.zip" out of the
    /// packaged-files folder into the cache and unpacks it there. Without a packed archive it ends
    /// quietly and the update goes on with an empty cache.
    /// </summary>
    public IEnumerator GetLocalRes()
    {
        if (File.Exists(Path.Combine(cachepath, finfo))) yield break;
        var source = Path.Combine(App.packagedPath, reszip);
        var target = Path.Combine(cachepath, reszip);
        Log.Info($"The cache has no version record: unpacking the first-run archive {source}");
        Recdata.StartWatch("unziprec");
        Show("Unzip the local file ...", pro.FillAmount);

        var request = Get(source, new FileDownloadHandler(target));
        yield return Send(request);
        bool failed = request.IsNetworkError || request.IsHttpError;
        if (failed) Log.Warning($"The first-run archive {source} could not be copied ({request.Error}); the update goes on with an empty cache.");
        ReleaseRequest();
        if (failed) yield break;

        Show("Unzip the local file, pre load game ...", pro.FillAmount);
        UnZipFile(target, cachepath);
        Recdata.Rec("unzip", new { unziptime = Recdata.StopWatch("unziprec") });
        yield return null;
    }

    /// <summary>
    /// Unpacks the zip archive at <paramref name="zipPath"/> into <paramref name="outPath"/>, in archive
    /// order. An entry whose name is absolute or climbs out of <paramref name="outPath"/> is skipped with
    /// a warning. The version record "info.txt" at the archive's root is written last, and whole, so an
    /// unpacking cut short never leaves a record that names files that are not there. A missing archive
    /// is logged; any other failure is raised.
    /// </summary>
    public static void UnZipFile(string zipPath, string outPath)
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
            var buffer = new byte[UnzipBufferSize];
            foreach (var entry in archive.Entries)
            {
                var target = CachePath.Resolve(root, entry.FullName.Replace('\\', '/'));
                if (target is null)
                {
                    Log.Warning($"Skipped the archive entry '{entry.FullName}' of {zipPath}: it would be written outside {root}.");
                    skipped++;
                    continue;
                }
                if (entry.FullName == finfo)
                {
                    record = entry;
                    continue;
                }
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
                AtomicFile.Write(Path.Combine(root, finfo), output => Copy(input, output, buffer));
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
