namespace Platform.Graphics;

/// <summary>
/// A 2D texture: width, height and, while readable, its pixels on the CPU (RGBA, 8 bits per channel,
/// rows bottom to top). The GPU copy is made on first use by the renderer.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";

    /// <summary>Whether the CPU pixels are kept (read/write access enabled).</summary>
    public bool IsReadable => _pixels is not null;

    /// <summary>Bumped whenever the pixels change, so the renderer knows to upload them again.</summary>
    public int Revision { get; private set; }

    /// <summary>The CPU pixels, RGBA bytes, rows bottom to top.</summary>
    public Span<byte> RawPixels => _pixels ?? throw NotReadable();

    public Color GetPixel(int x, int y)
    {
        var p = RawPixels;
        int i = ((Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var p = RawPixels;
        int i = (y * Width + x) * 4;
        p[i] = ToByte(c.r); p[i + 1] = ToByte(c.g); p[i + 2] = ToByte(c.b); p[i + 3] = ToByte(c.a);
    }

    public Color[] GetPixels()
    {
        var p = RawPixels;
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {colors.Length}.", nameof(colors));
        var p = RawPixels;
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            p[i * 4] = ToByte(c.r); p[i * 4 + 1] = ToByte(c.g); p[i * 4 + 2] = ToByte(c.b); p[i * 4 + 3] = ToByte(c.a);
        }
    }

    /// <summary>Replaces size and pixels (the contents become undefined, all zero here).</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        if (_pixels is null) throw NotReadable();
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Revision++;
    }

    /// <summary>Marks the pixels changed; optionally drops the CPU copy after the next upload.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (_pixels is null) throw NotReadable();
        Revision++;
        if (makeNoLongerReadable) PendingUnreadable = true;
    }

    /// <summary>Set by Apply(makeNoLongerReadable: true); the renderer drops the CPU copy once uploaded.</summary>
    internal bool PendingUnreadable { get; private set; }

    internal void DropCpuCopy()
    {
        _pixels = null;
        PendingUnreadable = false;
    }

    private InvalidOperationException NotReadable() =>
        new($"Texture '{Name}' is not readable: its read/write access is not enabled.");

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
