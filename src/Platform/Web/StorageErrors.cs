namespace Platform.Web;

/// <summary>Tells a write that failed because the storage is full from other write failures.</summary>
public static class StorageErrors
{
    // The error numbers as the runtime reports them in IOException.HResult: ENOSPC and EDQUOT on Unix,
    // ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] FullCodes = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    /// <summary>The HResult of an <see cref="IOException"/> raised before a write that would not fit.</summary>
    public const int NoSpaceHResult = 28;

    /// <summary>Whether <paramref name="error"/>, or an error it wraps, says that the storage is full.</summary>
    public static bool IsFull(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
            if (e is IOException && Array.IndexOf(FullCodes, e.HResult) >= 0) return true;
        return false;
    }
}
