namespace Platform;

/// <summary>
/// The size of the screen (the window's drawing area) in pixels. The window host sets it when the
/// window opens or is resized; headless it keeps <see cref="DefaultWidth"/> x <see cref="DefaultHeight"/>
/// unless a test sets another size. Screen positions have their origin at the lower-left corner, y up.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"The screen needs a positive size, not {width}x{height}.");
        Screen.width = width;
        Screen.height = height;
    }

    /// <summary>Back to the headless default (a new engine).</summary>
    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
    }
}
