using Platform.Device;

namespace Platform.Graphics;

/// <summary>
/// The engine's camera: <see cref="Render"/> draws the interface trees of every loaded scene into
/// <see cref="TargetTexture"/>, or into the screen when it is null. The window draws the main camera
/// once a frame.
/// </summary>
public sealed class Camera
{
    private readonly DrawList _list = new();
    private readonly ISceneDrawing _scenes;
    private readonly ScreenState _screen;

    internal Camera(ISceneDrawing scenes, ScreenState screen)
    {
        _scenes = scenes;
        _screen = screen;
    }

    /// <summary>The calling code's engine run's camera.</summary>
    public static Camera Main => GraphicsContext.Current.MainCamera;

    /// <summary>Where <see cref="Render"/> draws; null is the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>What the target is cleared to before drawing.</summary>
    public Color BackgroundColor { get; set; } = new(0.12f, 0.12f, 0.14f, 1f);

    /// <summary>
    /// Draws the current scenes now. The interface is laid out for <see cref="Screen"/>'s size; a
    /// target of another size receives the whole screen stretched over it.
    /// </summary>
    public void Render()
    {
        var device = GraphicsDevice.Require();
        _scenes.Build(_list);
        device.Draw(_list, TargetTexture, BackgroundColor, _screen.Width, _screen.Height);
    }
}
