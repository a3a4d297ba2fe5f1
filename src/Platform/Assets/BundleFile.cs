using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Platform.Device;

namespace Platform.Assets;

/// <summary>
/// Opens a bundle file for positional reads. Only a regular file opens: a directory, FIFO, socket or
/// terminal is refused, and opening never waits (a FIFO opened for reading the usual way waits for a
/// writer, forever if none comes). Faults are <see cref="IOException"/>s (<see cref="FileNotFoundException"/>
/// when missing), <see cref="UnauthorizedAccessException"/> and <see cref="ArgumentException"/> for a
/// path that can name no file.
/// </summary>
internal static partial class BundleFile
{
    public static SafeFileHandle OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // A lone surrogate would be replaced on the way to the system, which would then open another file.
        int at = Utf16Text.IndexOfLoneSurrogate(path);
        if (at >= 0) throw new ArgumentException($"the path is not valid UTF-16 text: it holds a lone surrogate (U+{(int)path[at]:X4}) at index {at}");
        if (path.Contains('\0')) throw new ArgumentException("the path holds a NUL character");
        if (Directory.Exists(path)) throw new IOException("it is a directory");

        if (OperatingSystem.IsWindows())
        {
            var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
            if (GetFileType(file) != FileTypeDisk)
            {
                file.Dispose();
                throw new IOException("it is not a regular file");
            }
            return file;
        }
        if (Flags() is not { } flags || !_libc)
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            return OpenNonBlocking(Path.GetFullPath(path), flags);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _libc = false;
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        }
    }

    // False once the system library turned out not to be reachable: opening then falls back to the framework's.
    private static volatile bool _libc = true;

    /// <summary>O_RDONLY | O_NONBLOCK | O_CLOEXEC, whose values differ between systems; null on systems not listed.</summary>
    private static int? Flags()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) return 0x800 | 0x80000;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsTvOS() || OperatingSystem.IsMacCatalyst()) return 0x4 | 0x1000000;
        if (OperatingSystem.IsFreeBSD()) return 0x4 | 0x100000;
        return null;
    }

    private const int EPERM = 1, ENOENT = 2, EINTR = 4, ENXIO = 6, EACCES = 13, ENOTDIR = 20;
    private const int SeekEnd = 2, LockShared = 1, LockNonBlocking = 4;

    private static SafeFileHandle OpenNonBlocking(string path, int flags)
    {
        int fd;
        do fd = Open(path, flags);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException($"Could not find file '{path}'.", path),
                EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                ENXIO => new IOException("it is not a regular file"),
                _ => new IOException(Marshal.GetPInvokeErrorMessage(error)),
            };
        }
        var file = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // A FIFO, socket or terminal can't seek, and so can't be read at an offset.
            if (Seek(file, 0, SeekEnd) < 0) throw new IOException("it is not a regular file");
            // The shared lock the framework takes on a file it opens for reading, so a writer asking for
            // exclusive access is refused while the bundle is open. Systems without locks are let be.
            if (Lock(file, LockShared | LockNonBlocking) != 0 && IsWouldBlock(Marshal.GetLastPInvokeError()))
                throw new IOException("another process holds it locked for writing");
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static bool IsWouldBlock(int error) => error == (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? 11 : 35);

    // open(2) without O_CREAT reads no mode, so the variadic third argument is left out.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    // off_t is as wide as a pointer on the systems listed, as the default lseek takes it.
    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial nint Seek(SafeFileHandle file, nint offset, int whence);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Lock(SafeFileHandle file, int operation);

    private const int FileTypeDisk = 1;

    [LibraryImport("kernel32.dll")]
    private static partial int GetFileType(SafeFileHandle file);
}
