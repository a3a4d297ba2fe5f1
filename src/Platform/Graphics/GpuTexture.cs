using Raylib_cs;

namespace Platform.Graphics;

/// <summary>The GPU copy of a texture. Released by <see cref="Dispose"/> or, when collected, on the main thread at the next draw.</summary>
internal sealed class GpuTexture(GraphicsDevice device, uint id, int width, int height) : IDisposable
{
    private bool _released;

    public GraphicsDevice Device { get; } = device;
    public uint Id { get; } = id;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Revision { get; set; }
    public bool HasMipmaps { get; set; }
    public FilterMode Filter { get; set; }

    ~GpuTexture() => Release();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_released) return;
        _released = true;
        uint id = Id;
        Device.Release(() => Rlgl.UnloadTexture(id));
    }
}

/// <summary>The GPU side of a render target: a framebuffer with a colour texture and a depth buffer.</summary>
internal sealed class GpuTarget(GraphicsDevice device, RenderTexture2D handle) : IDisposable
{
    private bool _released;

    public GraphicsDevice Device { get; } = device;
    public RenderTexture2D Handle { get; } = handle;

    ~GpuTarget() => Release();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_released) return;
        _released = true;
        var handle = Handle;
        Device.Release(() => Raylib.UnloadRenderTexture(handle));
    }
}
