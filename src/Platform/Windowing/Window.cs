using Platform.Graphics;
using Platform.Native;

namespace Platform.Windowing;

/// <summary>
/// The desktop window (<see cref="NativeWindow"/>, OpenGL) and its <see cref="GraphicsDevice"/>. One at
/// a time per process, opened and used on the engine's main thread. Needs a display; a virtual one
/// (Xvfb) serves.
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
    public int Width => NativeWindow.RenderWidth;

    /// <summary>Height of the drawing area in framebuffer pixels.</summary>
    public int Height => NativeWindow.RenderHeight;

    /// <summary>Width of the drawing area in screen units (what the mouse reports; equal to <see cref="Width"/> without display scaling).</summary>
    public int ScreenWidth => NativeWindow.ScreenWidth;

    /// <summary>Height of the drawing area in screen units.</summary>
    public int ScreenHeight => NativeWindow.ScreenHeight;

    /// <summary>Whether the user asked to close the window (its close button).</summary>
    public bool CloseRequested => NativeWindow.CloseRequested;

    /// <summary>Opens the window; a clear error when no display can be reached.</summary>
    public static Window Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (_open is not null) throw new InvalidOperationException("A window is already open.");
        DisplayCheck.EnsureReachable();
        // Opening the window waits on the display and the driver: the interface font is read meanwhile.
        Graphics.Font.BeginLoadingDefault();

        if (!NativeWindow.Open(options.Width, options.Height, options.Title, options.Resizable, options.Hidden,
                vsync: options.VSync && !options.Hidden, frameRateCap: options.Hidden ? 0 : options.FrameRateCap))
            throw new InvalidOperationException("The window couldn't be opened: no display or no OpenGL 3.3 driver.");
        if (!NativeInputEvents.Attach())
            Log.Info("Input events can't be caught one by one here: a mouse click shorter than a frame goes unseen.");
        try { return _open = new Window(options); }
        catch
        {
            NativeWindow.Close();
            NativeInputEvents.Detach();
            throw;
        }
    }

    /// <summary>Starts drawing a frame (before the engine steps).</summary>
    public void BeginFrame() => NativeWindow.BeginFrame();

    /// <summary>Shows the frame drawn, handles the window's events and waits for the frame-rate cap.</summary>
    public void EndFrame() => NativeWindow.EndFrame();

    public void Dispose()
    {
        if (!ReferenceEquals(_open, this)) return;
        Device.Close();
        NativeWindow.Close();
        NativeInputEvents.Detach();
        _open = null;
    }
}
