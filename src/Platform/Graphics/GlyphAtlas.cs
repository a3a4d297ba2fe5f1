namespace Platform.Graphics;

/// <summary>
/// A texture that glyph images are packed into, row by row from the bottom (shelves). When full it
/// grows, keeping every glyph where it is; callers divide pixel rectangles by the current size.
/// White pixels, the glyph's coverage in alpha.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private int _shelfY;
    private int _shelfHeight;
    private int _cursorX;

    public GlyphAtlas(int size = 512)
    {
        Texture = NewTexture(size, size);
    }

    public Texture Texture { get; private set; }

    /// <summary>Copies a glyph image (one byte of coverage a pixel, top row first) in; false when no room is left.</summary>
    public bool TryAdd(ReadOnlySpan<byte> coverage, int width, int height, out RectInt placed)
    {
        placed = default;
        if (!TryPlace(width + Padding, height + Padding, out int x, out int y)) return false;
        var pixels = Texture.RawPixels;
        int stride = Texture.Width;
        for (int row = 0; row < height; row++)
        {
            int dest = ((y + height - 1 - row) * stride + x) * 4;
            for (int col = 0; col < width; col++, dest += 4)
            {
                pixels[dest] = 255; pixels[dest + 1] = 255; pixels[dest + 2] = 255;
                pixels[dest + 3] = coverage[row * width + col];
            }
        }
        Texture.Apply(updateMipmaps: false);
        placed = new RectInt(x, y, width, height);
        return true;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (_cursorX + w <= Texture.Width && _shelfY + Math.Max(_shelfHeight, h) <= Texture.Height)
            {
                x = _cursorX; y = _shelfY;
                _cursorX += w;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return true;
            }
            if (_cursorX > 0 && w <= Texture.Width && _shelfY + _shelfHeight + h <= Texture.Height)
            {
                _shelfY += _shelfHeight;
                _shelfHeight = 0;
                _cursorX = 0;
                continue;
            }
            if (!Grow()) { x = y = 0; return false; }
        }
    }

    private bool Grow()
    {
        var old = Texture;
        int w = old.Width, h = old.Height;
        if (h <= w && h < MaxSize) h *= 2;
        else if (w < MaxSize) w *= 2;
        else return false;
        var grown = NewTexture(w, h);
        var from = old.RawPixels;
        var to = grown.RawPixels;
        for (int row = 0; row < old.Height; row++)
            from.Slice(row * old.Width * 4, old.Width * 4).CopyTo(to[(row * w * 4)..]);
        grown.Apply(updateMipmaps: false);
        old.Dispose();
        Texture = grown;
        return true;
    }

    private static Texture NewTexture(int w, int h) => new(w, h, mipmaps: false) { Name = "Glyphs" };
}

/// <summary>A rectangle of whole pixels, origin lower left.</summary>
internal readonly record struct RectInt(int X, int Y, int Width, int Height);
