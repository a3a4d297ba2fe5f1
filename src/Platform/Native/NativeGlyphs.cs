using Raylib_cs;

namespace Platform.Native;

/// <summary>One rasterised glyph: its advance and offsets (pixels) and its coverage, one byte per pixel, rows top first.</summary>
internal readonly ref struct NativeGlyph(int advance, int offsetX, int offsetY, int width, int height, ReadOnlySpan<byte> coverage)
{
    public int Advance { get; } = advance;
    public int OffsetX { get; } = offsetX;
    public int OffsetY { get; } = offsetY;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Empty for a glyph without pixels.</summary>
    public ReadOnlySpan<byte> Coverage { get; } = coverage;
}

/// <summary>
/// Glyphs of a TrueType or OpenType font rasterised by the library, on the CPU, one per codepoint
/// asked for and in that order. Dispose frees them.
/// </summary>
internal readonly unsafe ref struct NativeGlyphs
{
    private readonly GlyphInfo* _infos;

    private NativeGlyphs(GlyphInfo* infos, int count)
    {
        _infos = infos;
        Count = count;
    }

    /// <summary>0 when the font couldn't be read.</summary>
    public int Count { get; }

    public NativeGlyph this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            var info = _infos[index];
            var image = info.Image;
            var coverage = image.Data is null || image.Width <= 0 || image.Height <= 0
                ? default
                : new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            return new NativeGlyph(info.AdvanceX, info.OffsetX, info.OffsetY, image.Width, image.Height, coverage);
        }
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels, from the bytes of a font file.</summary>
    public static NativeGlyphs Rasterise(ReadOnlySpan<byte> font, int size, ReadOnlySpan<int> codepoints)
    {
        GlyphInfo* infos;
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, font.Length, size, cps, codepoints.Length, FontType.Default);
        return new NativeGlyphs(infos, infos is null ? 0 : codepoints.Length);
    }

    public void Dispose()
    {
        if (_infos is not null) Raylib.UnloadFontData(_infos, Count);
    }
}
