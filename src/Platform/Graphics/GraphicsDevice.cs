using System.Collections.Concurrent;
using System.Text;
using Raylib_cs;

namespace Platform.Graphics;

/// <summary>
/// The GPU of the open window (OpenGL through Raylib): uploads textures, draws draw lists into the
/// screen or a render target, reads pixels back. There is one while a window is open and none in a
/// headless engine, where every graphics call is refused with a clear error. Main thread only.
/// </summary>
public sealed unsafe class GraphicsDevice
{
    // Straight-alpha colour in, premultiplied colour out: every blend mode is then one fixed-function setting.
    private const string PremultiplyShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    private static GraphicsDevice? _current;

    private readonly int _thread;
    private readonly Shader _premultiply;
    private readonly ConcurrentQueue<Action> _releases = new();
    private readonly DrawList _single = new();
    private Material? _applied;
    private bool _anyApplied;

    private GraphicsDevice()
    {
        _thread = Environment.CurrentManagedThreadId;
        var code = Encoding.UTF8.GetBytes(PremultiplyShader + "\0");
        fixed (byte* fs = code) _premultiply = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!Raylib.IsShaderValid(_premultiply)) throw new InvalidOperationException("The drawing shader couldn't be compiled by the GL driver.");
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
    public int ScreenWidth => Raylib.GetRenderWidth();

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public int ScreenHeight => Raylib.GetRenderHeight();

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
        Raylib.UnloadShader(_premultiply);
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
    public void Draw(DrawList list, RenderTarget? target, Color? clear, float viewWidth, float viewHeight)
    {
        CheckThread();
        RunReleases();
        Rlgl.DrawRenderBatchActive();
        if (target is not null) Raylib.BeginTextureMode(target.Gpu(this).Handle);
        else Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, viewWidth, 0, viewHeight, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        if (clear is { } c) Raylib.ClearBackground(ToRaylib(c));
        SubmitBatches(list);

        Rlgl.DrawRenderBatchActive();
        RestoreDefaults();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
        if (target is not null) Raylib.EndTextureMode();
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
            Rlgl.SetTexture(Bind(batch.Texture));
            Rlgl.Begin(DrawMode.Quads);
            int end = (batch.FirstQuad + batch.QuadCount) * 4;
            for (int i = batch.FirstQuad * 4; i < end; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub(v.r, v.g, v.b, v.a);
                Rlgl.TexCoord2f(v.u, v.v);
                Rlgl.Vertex2f(v.x, v.y);
            }
            Rlgl.End();
        }
    }

    /// <summary>Switches blending for the next quads; null copies the source, alpha included.</summary>
    private void Apply(Material? material)
    {
        var mode = material?.BlendMode;
        if (_anyApplied && _applied?.BlendMode == mode && (_applied is null) == (material is null)) return;
        Rlgl.DrawRenderBatchActive();
        _applied = material;
        _anyApplied = true;
        if (material is null)
        {
            Raylib.EndShaderMode();
            Rlgl.DisableColorBlend();
            return;
        }
        Raylib.BeginShaderMode(_premultiply);
        Rlgl.EnableColorBlend();
        var (srcRgb, dstRgb, srcA, dstA) = material.BlendMode switch
        {
            BlendMode.Additive => (Rlgl.ONE, Rlgl.ONE, Rlgl.ONE, Rlgl.ONE),
            BlendMode.Multiply => (Rlgl.DST_COLOR, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE),
            _ => (Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA),
        };
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcA, dstA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    private void RestoreDefaults()
    {
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetTexture(0);
        _applied = null;
        _anyApplied = false;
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
        fixed (byte* p = pixels)
        {
            if (current) Rlgl.UpdateTexture(g!.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                g?.Dispose();
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0) throw new InvalidOperationException($"The GPU refused texture '{t.Name}' ({t.Width}x{t.Height}).");
                g = t.gpu = new GpuTexture(this, id, t.Width, t.Height);
            }
        }
        if (t.MipmapsPending && t.HasMipmaps)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(g.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
            g.HasMipmaps = levels > 1;
        }
        SetSampling(g, t.FilterMode);
        g.Revision = t.Revision;
        t.Uploaded();
        return g.Id;
    }

    private static void SetSampling(GpuTexture g, FilterMode filter)
    {
        int mag = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST
            : g.HasMipmaps ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        g.Filter = filter;
    }

    // ---- read-back ----

    /// <summary>RGBA pixels of a rectangle (inside the source) of a target or the screen, rows bottom to top.</summary>
    internal byte[] ReadPixels(RenderTarget? source, int x, int y, int width, int height)
    {
        CheckThread();
        Rlgl.DrawRenderBatchActive();
        var result = new byte[width * height * 4];
        int rowBytes = width * 4;
        if (source is null)
        {
            int sw = ScreenWidth, sh = ScreenHeight;
            byte* screen = (byte*)Rlgl.ReadScreenPixels(sw, sh);  // top row first
            try
            {
                for (int row = 0; row < height; row++)
                    new ReadOnlySpan<byte>(screen + ((sh - 1 - (y + row)) * sw + x) * 4, rowBytes).CopyTo(result.AsSpan(row * rowBytes));
            }
            finally { Raylib.MemFree(screen); }
        }
        else
        {
            var handle = source.Gpu(this).Handle;
            byte* pixels = (byte*)Rlgl.ReadTexturePixels(handle.Texture.Id, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8);  // bottom row first
            try
            {
                for (int row = 0; row < height; row++)
                    new ReadOnlySpan<byte>(pixels + ((y + row) * source.Width + x) * 4, rowBytes).CopyTo(result.AsSpan(row * rowBytes));
            }
            finally { Raylib.MemFree(pixels); }
        }
        return result;
    }

    private void CheckThread()
    {
        if (!IsOpen) throw new InvalidOperationException("The graphics device has been closed with its window.");
        if (!IsOwnerThread) throw new InvalidOperationException("Graphics work must run on the main thread.");
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(Texture.ToByte(c.r), Texture.ToByte(c.g), Texture.ToByte(c.b), Texture.ToByte(c.a));
}
