using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Rendering;

/// <summary>
/// Builds the draw list of the interface trees of every loaded scene: walks them in drawing order
/// (<see cref="UIDrawList"/>) and turns each image into a quad and each text into its glyph quads,
/// with the node's position, rotation and scale, the colour's alpha times the canvas groups' and an
/// image's fill amount applied. Texts are laid out again only when they or their size change. A list
/// that still holds the last build is kept as it is while the interface is unchanged. After the first
/// frames a build allocates nothing. Needs no GPU.
/// </summary>
internal sealed class InterfaceBatcher(SceneManager scenes) : ISceneDrawing
{
    /// <summary>Drawn for images without a texture.</summary>
    internal static readonly Texture White = MakeWhite();

    private readonly UIDrawList _graphics = new();
    private readonly ConditionalWeakTable<Text, TextMesh> _texts = new();
    private readonly Material _material = new(BlendMode.AlphaBlend) { Name = "Interface" };
    private Font? _font;
    private bool _fontMissing;
    private DrawList? _built;
    private int _builtVersion;
    private (int Width, int Height) _builtAtlas;

    /// <summary>Replaces the contents of <paramref name="into"/> with the interface of the batcher's scenes.</summary>
    public void Build(DrawList into)
    {
        bool changed = _graphics.Refresh(scenes);
        var atlasSize = _font is null ? default : (_font.Atlas.Width, _font.Atlas.Height);
        if (!changed && ReferenceEquals(into, _built) && into.Version == _builtVersion && atlasSize == _builtAtlas) return;
        into.Clear();
        for (int i = 0; i < _graphics.Count; i++)
        {
            var renderer = _graphics[i];
            var color = renderer.EffectiveColor;
            if (color.a <= 0f) continue;
            switch (renderer.Graphic)
            {
                case Image image: AddImage(image, Color32.From(color), into); break;
                case Text text: AddText(text, renderer, Color32.From(color), into); break;
            }
        }
        _built = into;
        _builtVersion = into.Version;
        _builtAtlas = _font is null ? default : (_font.Atlas.Width, _font.Atlas.Height);
    }

    private void AddImage(Image image, Color32 color, DrawList into)
    {
        if (image.FillAmount <= 0f) return;
        var texture = image.SourceTexture ?? White;
        var quad = image.FilledQuad;
        var src = image.SourceTexture is null ? new Rect(0, 0, 1, 1) : image.FilledSourceRect;
        float u0 = src.x / texture.Width, v0 = src.y / texture.Height;
        float u1 = src.xMax / texture.Width, v1 = src.yMax / texture.Height;
        if (image.SourceTexture is null) u1 = image.FillAmount;
        var q = into.AddQuad(texture, _material);
        q[0] = new DrawVertex(quad.BottomLeft.x, quad.BottomLeft.y, u0, v0, color);
        q[1] = new DrawVertex(quad.BottomRight.x, quad.BottomRight.y, u1, v0, color);
        q[2] = new DrawVertex(quad.TopRight.x, quad.TopRight.y, u1, v1, color);
        q[3] = new DrawVertex(quad.TopLeft.x, quad.TopLeft.y, u0, v1, color);
    }

    private void AddText(Text text, CanvasRenderer renderer, Color32 color, DrawList into)
    {
        var font = Font();
        if (font is null || text.Content.Length == 0) return;
        float scale = renderer.Canvas?.ScaleFactor ?? 1f;
        var mesh = _texts.GetValue(text, _ => new TextMesh());
        mesh.Update(font, text, renderer.Size, scale);

        var atlas = font.Atlas;
        float du = 1f / atlas.Width, dv = 1f / atlas.Height;
        var m = renderer.ScreenMatrix;
        foreach (ref readonly var glyph in mesh.Glyphs)
        {
            var a = glyph.Area;
            var g = glyph.Atlas;
            float u0 = g.X * du, v0 = g.Y * dv, u1 = (g.X + g.Width) * du, v1 = (g.Y + g.Height) * dv;
            var q = into.AddQuad(atlas, _material);
            q[0] = Corner(m, a.x, a.y, u0, v0, color);
            q[1] = Corner(m, a.xMax, a.y, u1, v0, color);
            q[2] = Corner(m, a.xMax, a.yMax, u1, v1, color);
            q[3] = Corner(m, a.x, a.yMax, u0, v1, color);
        }
    }

    private static DrawVertex Corner(in Matrix3x2 m, float x, float y, float u, float v, Color32 c) =>
        new(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32, u, v, c);

    /// <summary>The interface font; when none is installed, the error is logged once and texts are not drawn.</summary>
    private Font? Font()
    {
        if (_font is not null || _fontMissing) return _font;
        try { _font = Graphics.Font.Default; }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            _fontMissing = true;
            Log.Error("Texts are not drawn: " + e.Message);
        }
        return _font;
    }

    private static Texture MakeWhite()
    {
        var t = Texture.FromPixels(1, 1, [Color.white], mipmaps: false);
        t.Name = "White";
        return t;
    }
}
