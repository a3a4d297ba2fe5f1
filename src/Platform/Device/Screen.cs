namespace Platform.Device;

/// <summary>
/// The size of the screen (the window's drawing area) in pixels. The window host sets it when the
/// window opens or is resized; headless it keeps <see cref="DefaultWidth"/> x <see cref="DefaultHeight"/>
/// unless a test sets another size. Screen positions have their origin at the lower-left corner, y up.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width => DeviceState.Current.Screen.Width;
    public static int height => DeviceState.Current.Screen.Height;

    public static void SetSize(int width, int height) => DeviceState.Current.Screen.SetSize(width, height);
}
