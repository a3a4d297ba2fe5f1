using Raylib_cs;

namespace Platform.Native;

/// <summary>Keeps the native drawing, image and sound library to warnings and errors on the console.</summary>
internal static class NativeLog
{
    private static bool _quiet;

    /// <summary>Call before the first use of the native library on a path.</summary>
    public static void EnsureQuiet()
    {
        if (_quiet) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _quiet = true;
    }
}
