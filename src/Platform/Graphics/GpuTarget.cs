using Raylib_cs;

namespace Platform.Graphics;

/// <summary>The GPU side of a render target: a framebuffer with a colour texture and a depth buffer.</summary>
internal sealed class GpuTarget(GraphicsDevice device, RenderTexture2D handle) : GpuObject(device)
{
    public RenderTexture2D Handle { get; } = handle;

    protected override Action Releaser()
    {
        var handle = Handle;
        return () => Raylib.UnloadRenderTexture(handle);
    }
}
