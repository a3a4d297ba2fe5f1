using Raylib_cs;

namespace Platform.Native;

/// <summary>The native library's one window: opening and closing it, its sizes and its frames. Main thread only.</summary>
internal static class NativeWindow
{
    private static readonly ConfigFlags[] _flags = [ConfigFlags.ResizableWindow, ConfigFlags.HiddenWindow, ConfigFlags.VSyncHint];

    /// <summary>Width of the drawing area in framebuffer pixels.</summary>
    public static int RenderWidth => Raylib.GetRenderWidth();

    /// <summary>Height of the drawing area in framebuffer pixels.</summary>
    public static int RenderHeight => Raylib.GetRenderHeight();

    /// <summary>Width of the drawing area in screen units (what the mouse reports).</summary>
    public static int ScreenWidth => Raylib.GetScreenWidth();

    /// <summary>Height of the drawing area in screen units.</summary>
    public static int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Whether the user asked to close the window (its close button).</summary>
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window with its OpenGL context on this thread; false when it couldn't be opened.
    /// <paramref name="frameRateCap"/> 0 is no cap.
    /// </summary>
    public static bool Open(int width, int height, string title, bool resizable, bool hidden, bool vsync, int frameRateCap)
    {
        NativeLog.EnsureQuiet();
        var flags = (ConfigFlags)0;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        // The library adds to the flags of an earlier window in the process: drop what this one does not ask for.
        foreach (var flag in _flags)
            if ((flags & flag) == 0 && Raylib.IsWindowState(flag)) Raylib.ClearWindowState(flag);
        Raylib.SetExitKey(KeyboardKey.Null);  // only the close button ends the run
        Raylib.SetTargetFPS(frameRateCap);
        return true;
    }

    /// <summary>Starts drawing a frame.</summary>
    public static void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Shows the frame drawn, polls the window's events and waits for the frame-rate cap.</summary>
    public static void EndFrame() => Raylib.EndDrawing();

    public static void Close() => Raylib.CloseWindow();
}
