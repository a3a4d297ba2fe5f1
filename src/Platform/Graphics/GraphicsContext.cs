namespace Platform.Graphics;

/// <summary>
/// The graphics state of the running engine: the active render target, the temporary-target pool
/// and the main camera. Made for each engine on first use and released when it quits.
/// </summary>
internal sealed class GraphicsContext
{
    private static GraphicsContext? _current;

    private GraphicsContext(Engine engine)
    {
        Engine = engine;
        MainCamera = new Camera();
        engine.Quitting += Pool.ReleaseAll;
    }

    public static GraphicsContext Current
    {
        get
        {
            var engine = Engine.Current;
            if (_current is null || !ReferenceEquals(_current.Engine, engine))
            {
                _current?.Pool.ReleaseAll();
                _current = new GraphicsContext(engine);
            }
            return _current;
        }
    }

    public Engine Engine { get; }
    public RenderTarget? ActiveTarget { get; set; }
    public RenderTargetPool Pool { get; } = new();
    public Camera MainCamera { get; }
}
