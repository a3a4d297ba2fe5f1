namespace Platform.Graphics;

/// <summary>
/// The graphics state of one engine: the active render target, the temporary-target pool and the main
/// camera. The engine makes it and releases the pool's targets when it quits.
/// </summary>
internal sealed class GraphicsContext
{
    public GraphicsContext(ISceneDrawing scenes) { MainCamera = new Camera(scenes); }

    /// <summary>The running engine's.</summary>
    public static GraphicsContext Current => EngineContext.Current.Get<GraphicsContext>();

    public RenderTarget? ActiveTarget { get; set; }
    public RenderTargetPool Pool { get; } = new();
    public Camera MainCamera { get; }
}
