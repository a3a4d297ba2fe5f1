using System.Runtime.InteropServices;
using Platform.Graphics;
using Platform.UI;

namespace Platform.Rendering;

/// <summary>
/// The laid-out glyphs of one text, in the node's own pixels (origin at its centre, y up), kept until
/// the text, its rectangle or the canvas scale changes. Glyphs are rasterised at the size they cover
/// on the screen (font size times the canvas scale), so they stay sharp when the canvas is scaled.
/// </summary>
internal sealed class TextMesh
{
    private readonly List<GlyphQuad> _glyphs = new();
    private int _revision = -1;
    private Vec2 _size;
    private float _scale;

    public ReadOnlySpan<GlyphQuad> Glyphs => CollectionsMarshal.AsSpan(_glyphs);

    public void Update(Font font, Text text, Vec2 size, float scale)
    {
        if (_revision == text.Revision && _size == size && _scale == scale) return;
        _revision = text.Revision;
        _size = size;
        _scale = scale;

        int pixels = Math.Max(1, (int)MathF.Round(text.FontSize * scale));
        float toScreen = pixels / (float)text.FontSize;  // screen pixels per node pixel at this raster size
        TextLayout.Build(font, text.Content, pixels, size * toScreen, Anchor(text.Alignment), text.Wrap, 1f, _glyphs);
        float back = 1f / toScreen;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var a = g.Area;
            _glyphs[i] = g with { Area = new Rect(a.x * back, a.y * back, a.width * back, a.height * back) };
        }
    }

    /// <summary>Where the lines sit: (0, 0) lower left to (1, 1) upper right.</summary>
    private static Vec2 Anchor(TextAlignment alignment)
    {
        int i = (int)alignment;
        return new Vec2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }
}
