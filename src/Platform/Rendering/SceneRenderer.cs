using Platform.Graphics;

namespace Platform.Rendering;

/// <summary>Frame phase 6 in a window: the main camera draws the scenes, and idle temporary targets are released.</summary>
internal sealed class SceneRenderer : IFrameStage
{
    public void Run()
    {
        GraphicsContext.Current.Pool.Trim(EngineContext.Current.Clock.frameCount);
        Camera.Main.Render();
    }
}
