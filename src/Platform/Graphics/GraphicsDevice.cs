using System.Collections.Concurrent;
using Platform.Native;

namespace Platform.Graphics;

/// <summary>
/// The GPU of the open window (OpenGL through <see cref="NativeDraw"/>): uploads textures, draws draw
/// lists into the screen or a render target, reads pixels back. There is one while a window is open
/// and none in a headless engine, where every graphics call is refused with a clear error. Main
/// thread only.
/// </summary>
public sealed class GraphicsDevice
{
    private static GraphicsDevice? _current;

    private readonly int _thread;
    private readonly NativeDraw _draw;
    private readonly ConcurrentQueue<Action> _releases = new();
    private readonly DrawList _single = new();
    private Material? _applied;
    private bool _anyApplied;

    private GraphicsDevice()
    {
        _thread = Environment.CurrentManagedThreadId;
        _draw = new NativeDraw();
    }

    /// <summary>The device of the open window, or null when the engine runs headless.</summary>
    public static GraphicsDevice? Current => _current;

    /// <summary>The current device, on the thread that owns it; otherwise a clear error.</summary>
    public static GraphicsDevice Require()
    {
        var d = _current ?? throw new InvalidOperationException(
            "This engine runs headless: drawing, render targets and reading pixels need a window and its GPU.");
        if (Environment.CurrentManagedThreadId != d._thread)
            throw new InvalidOperationException("Graphics work must run on the main thread.");
        return d;
    }

    /// <summary>Width of the window's drawing area in pixels.</summary>
    public int ScreenWidth => NativeWindow.RenderWidth;

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public int ScreenHeight => NativeWindow.RenderHeight;

    /// <summary>Starts the device of a window just opened on this thread.</summary>
    internal static GraphicsDevice Open()
    {
        if (_current is not null) throw new InvalidOperationException("A graphics device is already open.");
        return _current = new GraphicsDevice();
    }

    /// <summary>Releases every GPU object still queued and ends the device (before its window closes).</summary>
    internal void Close()
    {
        RunReleases();
        _draw.Dispose();
        _current = null;
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == _thread;
    internal bool IsOpen => ReferenceEquals(_current, this);

    /// <summary>Runs a GPU release now when possible, else on the main thread at the next draw.</summary>
    internal void Release(Action release)
    {
        if (IsOpen && IsOwnerThread) release();
        else if (IsOpen) _releases.Enqueue(release);
    }

    private void RunReleases()
    {
        while (_releases.TryDequeue(out var r)) r();
    }

    // ---- drawing ----

    /// <summary>
    /// Draws <paramref name="list"/> into <paramref name="target"/> (null: the screen), first clearing
    /// it to <paramref name="clear"/> when given. Positions are in a view of
    /// <paramref name="viewWidth"/> × <paramref name="viewHeight"/> pixels, origin lower left, stretched
    /// over the whole target.
    /// </summary>
    internal void Draw(DrawList list, RenderTarget? target, Color? clear, float viewWidth, float viewHeight)
    {
        CheckThread();
        RunReleases();
        NativeDraw.Flush();
        _draw.BeginPass(target?.Gpu(this).Handle, viewWidth, viewHeight);
        if (clear is { } c) NativeDraw.Clear(Texture.ToByte(c.r), Texture.ToByte(c.g), Texture.ToByte(c.b), Texture.ToByte(c.a));
        SubmitBatches(list);
        _draw.EndPass();
        _applied = null;
        _anyApplied = false;
    }

    /// <summary>Draws <paramref name="source"/> stretched over the whole of <paramref name="target"/>.</summary>
    internal void DrawStretched(Texture source, RenderTarget target, Material? material)
    {
        _single.Clear();
        _single.AddRect(source, material, new Rect(0, 0, target.Width, target.Height), new Rect(0, 0, 1, 1),
            Color32.From(material?.Tint ?? Color.white));
        Draw(_single, target, null, target.Width, target.Height);
        _single.Clear();
    }

    internal void Clear(RenderTarget? target, Color color)
    {
        _single.Clear();
        Draw(_single, target, color, 1, 1);
    }

    private void SubmitBatches(DrawList list)
    {
        var vertices = list.Vertices;
        foreach (var batch in list.Batches)
        {
            Apply(batch.Material);
            NativeDraw.BeginQuads(Bind(batch.Texture));
            int end = (batch.FirstQuad + batch.QuadCount) * 4;
            for (int i = batch.FirstQuad * 4; i < end; i++)
            {
                ref readonly var v = ref vertices[i];
                NativeDraw.Vertex(v.x, v.y, v.u, v.v, v.r, v.g, v.b, v.a);
            }
            NativeDraw.EndQuads();
        }
    }

    /// <summary>Switches blending for the next quads; null copies the source, alpha included.</summary>
    private void Apply(Material? material)
    {
        var mode = material?.BlendMode;
        if (_anyApplied && _applied?.BlendMode == mode && (_applied is null) == (material is null)) return;
        _applied = material;
        _anyApplied = true;
        if (material is null)
        {
            NativeDraw.UseCopy();
            return;
        }
        _draw.UseBlend(material.BlendMode switch
        {
            BlendMode.Additive => NativeBlend.Additive,
            BlendMode.Multiply => NativeBlend.Multiply,
            _ => NativeBlend.Alpha,
        });
    }

    /// <summary>The GPU texture of <paramref name="t"/>, made or refreshed from its CPU pixels when they changed.</summary>
    internal uint Bind(Texture t)
    {
        var g = t.gpu;
        bool current = g is not null && ReferenceEquals(g.Device, this) && g.Width == t.Width && g.Height == t.Height;
        if (current && g!.Revision == t.Revision)
        {
            if (g.Filter != t.FilterMode) SetSampling(g, t.FilterMode);
            return g.Id;
        }
        var pixels = t.PixelsForUpload
            ?? throw new InvalidOperationException($"Texture '{t.Name}' has no pixels to upload: it was made unreadable and its GPU copy is gone.");
        if (current) NativeTextures.Update(g!.Id, pixels, t.Width, t.Height);
        else
        {
            g?.Dispose();
            uint id = NativeTextures.Load(pixels, t.Width, t.Height);
            if (id == 0) throw new InvalidOperationException($"The GPU refused texture '{t.Name}' ({t.Width}x{t.Height}).");
            g = t.gpu = new GpuTexture(this, id, t.Width, t.Height);
        }
        if (t.MipmapsPending && t.HasMipmaps) g.HasMipmaps = NativeTextures.GenerateMipmaps(g.Id, t.Width, t.Height) > 1;
        SetSampling(g, t.FilterMode);
        g.Revision = t.Revision;
        t.Uploaded();
        return g.Id;
    }

    private static void SetSampling(GpuTexture g, FilterMode filter)
    {
        NativeTextures.SetSampling(g.Id, nearest: filter == FilterMode.Point, g.HasMipmaps);
        g.Filter = filter;
    }

    // ---- read-back ----

    /// <summary>RGBA pixels of a rectangle (inside the source) of a target or the screen, rows bottom to top.</summary>
    internal byte[] ReadPixels(RenderTarget? source, int x, int y, int width, int height)
    {
        CheckThread();
        NativeDraw.Flush();
        var result = new byte[width * height * 4];
        if (source is null) NativeDraw.ReadScreen(x, y, width, height, result);
        else NativeTextures.ReadPixels(source.Gpu(this).Handle.TextureId, source.Width, source.Height, x, y, width, height, result);  // bottom row first
        return result;
    }

    private void CheckThread()
    {
        if (!IsOpen) throw new InvalidOperationException("The graphics device has been closed with its window.");
        if (!IsOwnerThread) throw new InvalidOperationException("Graphics work must run on the main thread.");
    }
}
