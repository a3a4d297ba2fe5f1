namespace Platform.Device;

/// <summary>One engine's screen size in pixels (<see cref="Screen"/> reads the running engine's).</summary>
internal sealed class ScreenState
{
    public int Width { get; private set; } = Screen.DefaultWidth;
    public int Height { get; private set; } = Screen.DefaultHeight;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"The screen needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
    }
}
