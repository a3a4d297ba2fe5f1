using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;

namespace Platform.Native;

/// <summary>How a blended quad meets what is under it; colours are premultiplied by the drawing shader first.</summary>
internal enum NativeBlend
{
    Alpha,
    Additive,
    Multiply,
}

/// <summary>
/// Draws textured, coloured quads through rlgl into the screen or a render target, in a y-up view
/// stretched over the whole of it; reads the screen back. Either copies the source (no blending) or
/// blends it premultiplied: the shader premultiplies straight-alpha colour, so every
/// <see cref="NativeBlend"/> is one fixed-function setting. One per window, on its main thread.
/// </summary>
internal sealed unsafe class NativeDraw : IDisposable
{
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

    private readonly Shader _premultiply;
    private bool _toTarget;

    /// <summary>Compiles the drawing shader for the window just opened on this thread.</summary>
    public NativeDraw()
    {
        var code = Encoding.UTF8.GetBytes(PremultiplyShader + "\0");
        fixed (byte* fs = code) _premultiply = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!Raylib.IsShaderValid(_premultiply)) throw new InvalidOperationException("The drawing shader couldn't be compiled by the GL driver.");
    }

    /// <summary>Draws what is queued, so that reading pixels sees it.</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Starts drawing into <paramref name="target"/> (null: the screen) in a view of
    /// <paramref name="viewWidth"/> × <paramref name="viewHeight"/>, origin lower left; culling and depth
    /// test off. What was queued before is to be drawn first (<see cref="Flush"/>).
    /// </summary>
    public void BeginPass(NativeRenderTarget? target, float viewWidth, float viewHeight)
    {
        _toTarget = target is not null;
        if (target is { } t) Raylib.BeginTextureMode(t.Handle);
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, viewWidth, 0, viewHeight, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public static void Clear(byte r, byte g, byte b, byte a) => Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));

    /// <summary>The next quads replace what is under them, alpha included.</summary>
    public static void UseCopy()
    {
        Flush();
        Raylib.EndShaderMode();
        Rlgl.DisableColorBlend();
    }

    /// <summary>The next quads are premultiplied and blended by <paramref name="blend"/>.</summary>
    public void UseBlend(NativeBlend blend)
    {
        Flush();
        Raylib.BeginShaderMode(_premultiply);
        Rlgl.EnableColorBlend();
        var (srcRgb, dstRgb, srcA, dstA) = blend switch
        {
            NativeBlend.Additive => (Rlgl.ONE, Rlgl.ONE, Rlgl.ONE, Rlgl.ONE),
            NativeBlend.Multiply => (Rlgl.DST_COLOR, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE),
            _ => (Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA),
        };
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcA, dstA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Starts quads of the texture <paramref name="texture"/>: four <see cref="Vertex"/> calls each.</summary>
    public static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vertex(float x, float y, float u, float v, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    public static void EndQuads() => Rlgl.End();

    /// <summary>Draws what is queued and puts back the library's defaults and the view before <see cref="BeginPass"/>.</summary>
    public void EndPass()
    {
        Flush();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
        if (_toTarget) Raylib.EndTextureMode();
        _toTarget = false;
    }

    /// <summary>
    /// Copies the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/> ×
    /// <paramref name="height"/>, origin lower left) of the screen into <paramref name="into"/>, RGBA rows bottom to top.
    /// </summary>
    public static void ReadScreen(int x, int y, int width, int height, Span<byte> into)
    {
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        byte* screen = (byte*)Rlgl.ReadScreenPixels(sw, sh);  // top row first
        try
        {
            int rowBytes = width * 4;
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<byte>(screen + ((sh - 1 - (y + row)) * sw + x) * 4, rowBytes).CopyTo(into.Slice(row * rowBytes));
        }
        finally { Raylib.MemFree(screen); }
    }

    /// <summary>Frees the drawing shader (before the window closes).</summary>
    public void Dispose() => Raylib.UnloadShader(_premultiply);
}
