using System.Runtime.InteropServices;

namespace Platform.Windowing;

/// <summary>
/// Makes sure a window can be opened before the native library tries: on Linux it opens and closes
/// the X display named by DISPLAY, so an unreachable display is a clear error rather than a crash.
/// </summary>
internal static partial class DisplayCheck
{
    public static void EnsureReachable()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); start a virtual screen (Xvfb) or run headless.");
        IntPtr handle;
        try { handle = XOpenDisplay(display); }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException("The X11 client library (libX11.so.6) is not installed, so no window can be opened.");
        }
        if (handle == IntPtr.Zero)
            throw new InvalidOperationException($"The display '{display}' can't be reached; start a virtual screen (Xvfb) or run headless.");
        XCloseDisplay(handle);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
