using Platform.Native;

namespace Platform.Graphics;

/// <summary>The GPU side of a render target: a framebuffer with a colour texture and a depth buffer.</summary>
internal sealed class GpuTarget(GraphicsDevice device, NativeRenderTarget handle) : GpuObject(device)
{
    public NativeRenderTarget Handle { get; } = handle;

    protected override Action Releaser()
    {
        var handle = Handle;
        return () => handle.Unload();
    }
}
