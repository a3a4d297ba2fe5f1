using Platform.Graphics;

namespace Platform.Rendering;

/// <summary>Frame phase 6 in a window: the main camera draws the scenes, and idle temporary targets are released.</summary>
internal sealed class SceneRenderer(GraphicsContext graphics) : IFrameStage
{
    public void Run()
    {
        graphics.Pool.Trim();
        graphics.MainCamera.Render();
    }
}
