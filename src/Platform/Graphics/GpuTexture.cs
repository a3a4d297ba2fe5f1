/*
 * Ties a texture's GPU id to the size, revision and filter of its last upload, which
 * GraphicsDevice.Bind compares to choose reuse, update or reload.
 */
using Platform.Native;

namespace Platform.Graphics;

/// <summary>The GPU copy of a texture.</summary>
internal sealed class GpuTexture(GraphicsDevice device, uint id, int width, int height) : GpuObject(device)
{
    public uint Id { get; } = id;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Revision { get; set; }
    public bool HasMipmaps { get; set; }
    public FilterMode Filter { get; set; }

    protected override Action Releaser()
    {
        // A local keeps the closure from holding this object.
        uint id = Id;
        return () => NativeTextures.Unload(id);
    }
}
