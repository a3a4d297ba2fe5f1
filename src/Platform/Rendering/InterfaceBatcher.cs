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
/// that still holds the last build is kept as it is while the interface is unchanged; when only what
/// some graphics draw with changed (<see cref="SceneManager.ContentChanges"/>), each of them is written
/// again in its own place, as long as it needs no more quads than it had and the same texture (fewer
/// leave empty quads behind); anything else builds the whole list again. After the first frames a
/// build allocates nothing. Needs no GPU.
/// </summary>
internal sealed class InterfaceBatcher : ISceneDrawing
{
    /// <summary>Drawn for images without a texture.</summary>
    internal static readonly Texture White = MakeWhite();

    private readonly UIDrawList _graphics;
    private readonly ConditionalWeakTable<Text, TextMesh> _texts = new();
    private readonly Material _material = new(BlendMode.AlphaBlend) { Name = "Interface" };
    private readonly DrawList _one = new();
    private Font? _font;
    private bool _fontMissing;
    private DrawList? _built;
    private SceneManager? _builtFor;
    private int _builtVersion;
    private int _builtWalks;
    private int _builtContent;
    private (int Width, int Height) _builtAtlas;
    /// <summary>Where each graphic of the list was put in the last whole build, by its place in the list.</summary>
    private GraphicQuads[] _placed = new GraphicQuads[64];

    /// <summary>A batcher with a list of its own.</summary>
    internal InterfaceBatcher() : this(new UIDrawList()) { }

    /// <summary>A batcher that draws <paramref name="graphics"/>, which the engine's event system shares.</summary>
    internal InterfaceBatcher(UIDrawList graphics)
    {
        _graphics = graphics;
    }

    /// <summary>How many times the whole list was built.</summary>
    internal int WholeBuilds { get; private set; }

    void ISceneDrawing.Build(DrawList into) => Build(SceneManager.Current, into);

    /// <summary>Replaces the contents of <paramref name="into"/> with the interface of <paramref name="scenes"/>.</summary>
    internal void Build(SceneManager scenes, DrawList into)
    {
        _graphics.Refresh(scenes);
        bool holdsBuild = ReferenceEquals(into, _built) && into.Version == _builtVersion
            && ReferenceEquals(scenes, _builtFor) && _graphics.Walks == _builtWalks;
        if (holdsBuild && scenes.ContentRevision == _builtContent && AtlasSize == _builtAtlas) return;
        if (!(holdsBuild && Redraw(scenes, into) && AtlasSize == _builtAtlas)) BuildAll(into);
        _built = into;
        _builtFor = scenes;
        _builtVersion = into.Version;
        _builtWalks = _graphics.Walks;
        _builtContent = scenes.ContentRevision;
        _builtAtlas = AtlasSize;
    }

    private (int Width, int Height) AtlasSize => _font is null ? default : (_font.Atlas.Width, _font.Atlas.Height);

    private void BuildAll(DrawList into)
    {
        WholeBuilds++;
        into.Clear();
        if (_placed.Length < _graphics.Count) Array.Resize(ref _placed, Math.Max(_graphics.Count, _placed.Length * 2));
        for (int i = 0; i < _graphics.Count; i++)
        {
            int first = into.QuadCount;
            var texture = Add(_graphics[i], into);
            _placed[i] = new GraphicQuads(first, into.QuadCount - first, texture);
        }
    }

    /// <summary>Writes again, each in its own place, the graphics that changed since the last build; false when one of them does not fit there.</summary>
    private bool Redraw(SceneManager scenes, DrawList into)
    {
        if (!scenes.ContentChanges(_builtContent, out var changed)) return false;
        foreach (var component in changed)
        {
            var renderer = component switch
            {
                Graphic graphic => graphic.PlacedRenderer,
                CanvasRenderer r => r,
                _ => null,
            };
            // A graphic the list does not hold is not drawn.
            if (renderer is null) continue;
            int i = renderer.DrawOrder;
            if (i < 0 || i >= _graphics.Count || !ReferenceEquals(_graphics[i], renderer)) continue;
            if (!RedrawOne(renderer, _placed[i], into)) return false;
        }
        return true;
    }

    private bool RedrawOne(CanvasRenderer renderer, GraphicQuads placed, DrawList into)
    {
        _one.Clear();
        var texture = Add(renderer, _one);
        int quads = _one.QuadCount;
        if (quads > placed.QuadCount || (quads > 0 && !ReferenceEquals(texture, placed.Texture))) return false;
        var vertices = into.Overwrite(placed.FirstQuad, placed.QuadCount);
        _one.Vertices.CopyTo(vertices);
        vertices[(quads * 4)..].Clear();
        return true;
    }

    /// <summary>Appends the quads of the graphic of <paramref name="renderer"/>; returns their texture, or null when it draws none.</summary>
    private Texture? Add(CanvasRenderer renderer, DrawList into)
    {
        var color = renderer.EffectiveColor;
        if (color.a <= 0f) return null;
        return renderer.Graphic switch
        {
            Image image => AddImage(image, Color32.From(color), into),
            Text text => AddText(text, renderer, Color32.From(color), into),
            _ => null,
        };
    }

    private Texture? AddImage(Image image, Color32 color, DrawList into)
    {
        if (image.FillAmount <= 0f) return null;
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
        return texture;
    }

    private Texture? AddText(Text text, CanvasRenderer renderer, Color32 color, DrawList into)
    {
        var font = Font();
        if (font is null || text.Content.Length == 0) return null;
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
        return atlas;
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

    /// <summary>The quads one graphic got in a whole build: where they start, how many, and their texture.</summary>
    private readonly record struct GraphicQuads(int FirstQuad, int QuadCount, Texture? Texture);

    private static Texture MakeWhite()
    {
        var t = Texture.FromPixels(1, 1, [Color.white], mipmaps: false);
        t.Name = "White";
        return t;
    }
}
