using Platform.Device;

namespace Platform.Graphics;

/// <summary>
/// The graphics state of one engine run: the active render target, the temporary-target pool and the
/// main camera. The engine makes it and releases the pool's targets when it quits.
/// <see cref="RenderTarget"/>'s static members and <see cref="Camera.Main"/> use the calling code's run's.
/// </summary>
internal sealed class GraphicsContext
{
    /// <summary>Bound by the engine for the code that makes it and the work that code starts.</summary>
    internal static readonly RunLocal<GraphicsContext> Running = new();

    public GraphicsContext(ISceneDrawing scenes, Clock clock, ScreenState screen)
    {
        MainCamera = new Camera(scenes, screen);
        Pool = new RenderTargetPool(clock);
    }

    /// <summary>The calling code's run's.</summary>
    public static GraphicsContext Current => Running.Value;

    public RenderTarget? ActiveTarget { get; set; }
    public RenderTargetPool Pool { get; }
    public Camera MainCamera { get; }

}
