using Raylib_cs;

namespace Platform.Native;

/// <summary>
/// A framebuffer with a colour texture (RGBA, 8 bits per channel, sampled linearly, clamped at the
/// edges) and a depth buffer. Main thread of the window only.
/// </summary>
internal readonly struct NativeRenderTarget
{
    private NativeRenderTarget(RenderTexture2D handle) => Handle = handle;

    internal RenderTexture2D Handle { get; }

    /// <summary>False when the GPU refused the target.</summary>
    public bool IsValid => Handle.Id != 0;

    /// <summary>The id of the colour texture (see <see cref="NativeTextures"/>).</summary>
    public uint TextureId => Handle.Texture.Id;

    public static NativeRenderTarget Load(int width, int height)
    {
        var target = new NativeRenderTarget(Raylib.LoadRenderTexture(width, height));
        if (target.IsValid) NativeTextures.SetSampling(target.TextureId, nearest: false, mipmaps: false);
        return target;
    }

    public void Unload() => Raylib.UnloadRenderTexture(Handle);
}
