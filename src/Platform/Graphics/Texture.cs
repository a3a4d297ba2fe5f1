namespace Platform.Graphics;

/// <summary>How a texture is sampled when drawn larger or smaller than its size.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// A 2D texture: width, height and its pixels on the CPU (RGBA, 8 bits per channel, rows bottom to
/// top). A readable texture keeps its CPU pixels for reading and writing; the GPU copy is made on
/// first use and made again after the pixels change. An unreadable texture drops its CPU pixels once
/// the GPU copy exists.
/// </summary>
public sealed class Texture : IDisposable
{
    private byte[]? _pixels;
    private bool _readable = true;
    private bool _mipmapsPending;

    public Texture(int width, int height, bool mipmaps = true)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        HasMipmaps = mipmaps;
        _mipmapsPending = mipmaps;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture holding <paramref name="pixels"/>, given row by row from the bottom.</summary>
    public static Texture FromPixels(int width, int height, ReadOnlySpan<Color> pixels, bool readable = true, bool mipmaps = true)
    {
        var t = new Texture(width, height, mipmaps);
        t.SetPixels(pixels);
        t._readable = readable;
        return t;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";
    public bool HasMipmaps { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Whether the CPU pixels may be read and written (read/write access enabled).</summary>
    public bool IsReadable => _readable;

    /// <summary>Bumped whenever the pixels change, so the GPU copy is made again before the next draw.</summary>
    public int Revision { get; private set; }

    /// <summary>The CPU pixels, RGBA bytes, rows bottom to top. Writing them directly needs <see cref="Apply"/>.</summary>
    public Span<byte> RawPixels => Readable();

    public Color GetPixel(int x, int y)
    {
        var p = Readable();
        int i = ((Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Sets one pixel; a position outside the texture changes nothing.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var p = Readable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Write(p, (y * Width + x) * 4, c);
        Revision++;
    }

    /// <summary>Every pixel, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var p = Readable();
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        return result;
    }

    /// <summary>Replaces every pixel, given row by row from the bottom.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var p = Readable();
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) Write(p, i * 4, colors[i]);
        Revision++;
    }

    /// <summary>Changes the size; the pixels become undefined (all zero here).</summary>
    public void Resize(int width, int height)
    {
        Readable();
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Revision++;
    }

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (whole pixels, origin lower left) of the active
    /// render target, or of the screen when none is active, into this texture starting at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). Only the part inside both the source and
    /// this texture is copied. Needs a GPU.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipmaps = true) =>
        ReadFrom(RenderTarget.Active, source, destX, destY, recalculateMipmaps);

    /// <summary>
    /// As <see cref="ReadPixels(Rect, int, int, bool)"/>, from <paramref name="from"/> instead of the
    /// active target; the active target is left as it is.
    /// </summary>
    public void ReadPixels(RenderTarget from, Rect source, int destX, int destY, bool recalculateMipmaps = true)
    {
        ArgumentNullException.ThrowIfNull(from);
        ReadFrom(from, source, destX, destY, recalculateMipmaps);
    }

    private void ReadFrom(RenderTarget? from, Rect source, int destX, int destY, bool recalculateMipmaps)
    {
        var p = Readable();
        var device = GraphicsDevice.Require();
        int srcW = from?.Width ?? device.ScreenWidth, srcH = from?.Height ?? device.ScreenHeight;

        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        // Clip to the source, then to this texture.
        if (x0 < 0) { destX -= x0; w += x0; x0 = 0; }
        if (y0 < 0) { destY -= y0; h += y0; y0 = 0; }
        if (destX < 0) { x0 -= destX; w += destX; destX = 0; }
        if (destY < 0) { y0 -= destY; h += destY; destY = 0; }
        w = Math.Min(w, Math.Min(srcW - x0, Width - destX));
        h = Math.Min(h, Math.Min(srcH - y0, Height - destY));
        if (w <= 0 || h <= 0) return;

        var rows = device.ReadPixels(from, x0, y0, w, h);
        for (int row = 0; row < h; row++)
            rows.AsSpan(row * w * 4, w * 4).CopyTo(p.AsSpan(((destY + row) * Width + destX) * 4));
        if (recalculateMipmaps) _mipmapsPending = HasMipmaps;
        Revision++;
    }

    /// <summary>
    /// Marks the pixels changed so the GPU copy is made again; optionally recomputes the mipmaps then,
    /// and optionally makes the texture unreadable (its CPU pixels go once the GPU copy exists).
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Readable();
        if (updateMipmaps) _mipmapsPending = HasMipmaps;
        if (makeNoLongerReadable) _readable = false;
        Revision++;
    }

    /// <summary>The texture as a PNG file.</summary>
    public byte[] EncodeToPng() => PngEncoder.Encode(Width, Height, Readable());

    /// <summary>Releases the GPU copy now instead of when the texture is collected.</summary>
    public void Dispose()
    {
        gpu?.Dispose();
        gpu = null;
    }

    // ---- GPU side, used by the graphics device on the main thread ----

    internal GpuTexture? gpu;

    /// <summary>The pixels to upload, and whether mipmaps are to be made from them. Null once dropped.</summary>
    internal byte[]? PixelsForUpload => _pixels;
    internal bool MipmapsPending => _mipmapsPending;

    /// <summary>Called after an upload: the mipmap request is done, an unreadable texture drops its pixels.</summary>
    internal void Uploaded()
    {
        _mipmapsPending = false;
        if (!_readable) _pixels = null;
    }

    private byte[] Readable() =>
        _readable && _pixels is not null ? _pixels : throw new InvalidOperationException($"Texture '{Name}' is not readable: its read/write access is not enabled.");

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
    }

    private static void Write(Span<byte> p, int i, Color c)
    {
        p[i] = ToByte(c.r); p[i + 1] = ToByte(c.g); p[i + 2] = ToByte(c.b); p[i + 3] = ToByte(c.a);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
