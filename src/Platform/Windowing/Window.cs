using Platform.Graphics;
using Raylib_cs;

namespace Platform.Windowing;

/// <summary>
/// The desktop window (Raylib, OpenGL) and its <see cref="GraphicsDevice"/>. One at a time per
/// process, opened and used on the engine's main thread. Needs a display; a virtual one (Xvfb) serves.
/// </summary>
public sealed class Window : IDisposable
{
    private static Window? _open;

    private Window(WindowOptions options)
    {
        Options = options;
        Device = GraphicsDevice.Open();
    }

    public WindowOptions Options { get; }
    public GraphicsDevice Device { get; }
    public static bool IsOpen => _open is not null;

    /// <summary>Width of the drawing area in framebuffer pixels.</summary>
    public int Width => Raylib.GetRenderWidth();

    /// <summary>Height of the drawing area in framebuffer pixels.</summary>
    public int Height => Raylib.GetRenderHeight();

    /// <summary>Width of the drawing area in screen units (what the mouse reports; equal to <see cref="Width"/> without display scaling).</summary>
    public int ScreenWidth => Raylib.GetScreenWidth();

    /// <summary>Height of the drawing area in screen units.</summary>
    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Whether the user asked to close the window (its close button).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens the window; a clear error when no display can be reached.</summary>
    public static Window Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (_open is not null) throw new InvalidOperationException("A window is already open.");
        DisplayCheck.EnsureReachable();

        Native.NativeLog.EnsureQuiet();
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.VSync && !options.Hidden) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window couldn't be opened: no display or no OpenGL 3.3 driver.");
        // The native library adds to the flags of an earlier window in the process: drop what this one does not ask for.
        foreach (var flag in (ReadOnlySpan<ConfigFlags>)[ConfigFlags.ResizableWindow, ConfigFlags.HiddenWindow, ConfigFlags.VSyncHint])
            if ((flags & flag) == 0 && Raylib.IsWindowState(flag)) Raylib.ClearWindowState(flag);
        Raylib.SetExitKey(KeyboardKey.Null);  // only the close button ends the run
        Raylib.SetTargetFPS(options.Hidden ? 0 : options.FrameRateCap);
        if (!NativeInputEvents.Attach())
            Log.Info("Input events can't be caught one by one here: a mouse click shorter than a frame goes unseen.");
        try { return _open = new Window(options); }
        catch
        {
            Raylib.CloseWindow();
            NativeInputEvents.Detach();
            throw;
        }
    }

    /// <summary>Starts drawing a frame (before the engine steps).</summary>
    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Shows the frame drawn, handles the window's events and waits for the frame-rate cap.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    public void Dispose()
    {
        if (!ReferenceEquals(_open, this)) return;
        Device.Close();
        Raylib.CloseWindow();
        NativeInputEvents.Detach();
        _open = null;
    }
}
