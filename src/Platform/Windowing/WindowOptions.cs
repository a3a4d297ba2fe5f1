namespace Platform.Windowing;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Shell";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>Open hidden: drawing works and can be read back, nothing appears on the display.</summary>
    public bool Hidden { get; init; }

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second at most (0: no cap); a window with vsync is held to it as well.</summary>
    public int FrameRateCap { get; init; } = 60;
}
