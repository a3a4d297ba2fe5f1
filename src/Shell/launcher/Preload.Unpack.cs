using System.Collections;

public sealed partial class Preload
{
    /// <summary>Size of the buffer an archive entry is copied through.</summary>
    public const int UnzipBufferSize = 2048;

    /// <summary>
    /// The first-run unpacking: when the cache has no readable version record, copies "res.zip" out of
    /// the packaged-files folder into the cache and unpacks it there. Without a packed archive it ends
    /// quietly and the update goes on with an empty cache.
    /// </summary>
    public IEnumerator GetLocalRes() => _updater.UnpackFirstRun(Path.Combine(App.packagedPath, reszip));

    /// <summary>
    /// Unpacks the zip archive at <paramref name="zipPath"/> into <paramref name="outPath"/>, in archive
    /// order (<see cref="FirstRunArchive.Unpack"/>).
    /// </summary>
    public static void UnZipFile(string zipPath, string outPath) => FirstRunArchive.Unpack(zipPath, outPath);
}
