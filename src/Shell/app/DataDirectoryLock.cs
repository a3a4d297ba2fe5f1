using System.Globalization;

namespace TALVOR;

/// <summary>
/// One shell per data directory: the running shell holds a lock on <see cref="FileName"/> in it, with
/// its process id as the file's text, until it exits (the operating system lets go of the lock when
/// the process ends, however it ends). A second shell finds the lock taken, reads the holder's id and
/// touches nothing.
/// </summary>
internal sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "shell.lock";

    // The locked byte lies past the text, so the holder's id can be read while the lock is held.
    private const long LockedByte = 4096;

    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="dataDirectory"/> (made when missing); null when another process holds it, whose id is <paramref name="holder"/> when it can be read.</summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory, out int? holder)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        try
        {
            // Where the platform has no region locks, one shell per data directory is left to the player.
            if (!OperatingSystem.IsMacOS()) file.Lock(LockedByte, 1);
        }
        catch (IOException)
        {
            holder = ReadHolder(file);
            file.Dispose();
            return null;
        }
        holder = null;
        file.SetLength(0);
        var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        file.Write(text);
        file.Flush(flushToDisk: true);
        return new DataDirectoryLock(file);
    }

    private static int? ReadHolder(FileStream file)
    {
        var bytes = new byte[32];
        file.Position = 0;
        int n = file.Read(bytes);
        return int.TryParse(System.Text.Encoding.ASCII.GetString(bytes, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    public void Dispose() => _file.Dispose();
}
