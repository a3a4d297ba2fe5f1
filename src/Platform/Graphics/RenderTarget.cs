using Platform.Native;

namespace Platform.Graphics;

/// <summary>
/// A texture on the GPU that can be drawn into: a colour buffer (RGBA, 8 bits per channel) with a
/// depth buffer. The GPU object is made on first use. Temporary targets come from a pool
/// (<see cref="GetTemporary"/>, <see cref="ReleaseTemporary"/>); <see cref="Active"/> is the target
/// that <see cref="Texture.ReadPixels(Rect, int, int, bool)"/> reads from. Main thread only; a headless engine refuses all of it.
/// </summary>
public sealed class RenderTarget : IDisposable
{
    private GpuTarget? _gpu;

    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>
    /// The target that <see cref="Texture.ReadPixels(Rect, int, int, bool)"/> reads from; null is the
    /// screen. Only the engine sets it: code that reads a target of its own names it
    /// (<see cref="Texture.ReadPixels(RenderTarget, Rect, int, int, bool)"/>).
    /// </summary>
    public static RenderTarget? Active
    {
        get => GraphicsContext.Current.ActiveTarget;
        internal set
        {
            GraphicsDevice.Require();
            GraphicsContext.Current.ActiveTarget = value;
        }
    }

    /// <summary>A target of the given size from the pool (contents undefined); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTarget GetTemporary(int width, int height)
    {
        GraphicsDevice.Require();
        return GraphicsContext.Current.Pool.Get(width, height);
    }

    /// <summary>Gives a temporary target back to the pool.</summary>
    public static void ReleaseTemporary(RenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        GraphicsContext.Current.Pool.Release(target);
    }

    /// <summary>Fills the whole target with one colour.</summary>
    public void Clear(Color color) => GraphicsDevice.Require().Clear(this, color);

    /// <summary>
    /// Draws <paramref name="source"/> stretched over the whole target. Without a material its pixels
    /// replace the target's, alpha included; with one they are tinted and blended by its blend mode.
    /// </summary>
    public void DrawTexture(Texture source, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        GraphicsDevice.Require().DrawStretched(source, this, material);
    }

    /// <summary>Releases the GPU object now; the next use makes a new one.</summary>
    public void Release()
    {
        _gpu?.Dispose();
        _gpu = null;
    }

    public void Dispose() => Release();

    internal GpuTarget Gpu(GraphicsDevice device)
    {
        if (_gpu is not null && ReferenceEquals(_gpu.Device, device)) return _gpu;
        _gpu?.Dispose();
        var handle = NativeRenderTarget.Load(Width, Height);
        if (!handle.IsValid) throw new InvalidOperationException($"The GPU refused a render target of {Width}x{Height}.");
        return _gpu = new GpuTarget(device, handle);
    }

    public override string ToString() => $"RenderTarget '{Name}' {Width}x{Height}";
}
