namespace Platform.Graphics;

/// <summary>One corner of a drawn quad: position in target pixels (origin lower left), texture coordinates, colour.</summary>
internal struct DrawVertex
{
    public float x;
    public float y;
    public float u;
    public float v;
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public DrawVertex(float x, float y, float u, float v, Color32 c)
    {
        this.x = x; this.y = y; this.u = u; this.v = v;
        r = c.r; g = c.g; b = c.b; a = c.a;
    }
}

/// <summary>A colour with 8-bit channels, as vertices carry it.</summary>
internal readonly struct Color32(byte r, byte g, byte b, byte a)
{
    public readonly byte r = r, g = g, b = b, a = a;

    public static Color32 From(Color c) => new(Texture.ToByte(c.r), Texture.ToByte(c.g), Texture.ToByte(c.b), Texture.ToByte(c.a));
}

/// <summary>A run of consecutive quads drawn with one texture and one material (null: copied, no blending).</summary>
internal readonly record struct DrawBatch(Texture Texture, Material? Material, int FirstQuad, int QuadCount);

/// <summary>
/// The quads of one frame, grouped into batches of the same texture and material, built on the CPU
/// and handed to the graphics device. Buffers grow as needed and are kept, so a frame of the same
/// size allocates nothing.
/// </summary>
internal sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024 * 4];
    private DrawBatch[] _batches = new DrawBatch[64];
    private int _quads;
    private int _batchCount;

    public int QuadCount => _quads;

    /// <summary>Changes with every <see cref="Clear"/> and added quad, so a builder can tell that the list still holds what it built.</summary>
    public int Version { get; private set; }
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _quads * 4);
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    public void Clear()
    {
        Version++;
        _quads = 0;
        Array.Clear(_batches, 0, _batchCount);  // drop the texture references
        _batchCount = 0;
    }

    /// <summary>
    /// Appends a quad and returns its four corners to fill in (lower left, lower right, upper right,
    /// upper left). Joins the last batch when texture and material are the same.
    /// </summary>
    public Span<DrawVertex> AddQuad(Texture texture, Material? material)
    {
        Version++;
        if (_batchCount == 0 || !ReferenceEquals(_batches[_batchCount - 1].Texture, texture) || !ReferenceEquals(_batches[_batchCount - 1].Material, material))
        {
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new DrawBatch(texture, material, _quads, 1);
        }
        else
        {
            ref var last = ref _batches[_batchCount - 1];
            last = last with { QuadCount = last.QuadCount + 1 };
        }
        if ((_quads + 1) * 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        return _vertices.AsSpan(_quads++ * 4, 4);
    }

    /// <summary>The corners of quads already added, to be written again in place; the batches stay as they are.</summary>
    public Span<DrawVertex> Overwrite(int firstQuad, int quadCount)
    {
        Version++;
        return _vertices.AsSpan(firstQuad * 4, quadCount * 4);
    }

    /// <summary>Appends an axis-aligned quad covering <paramref name="area"/> with the texture rectangle <paramref name="uv"/>.</summary>
    public void AddRect(Texture texture, Material? material, Rect area, Rect uv, Color32 color)
    {
        var q = AddQuad(texture, material);
        q[0] = new DrawVertex(area.x, area.y, uv.x, uv.y, color);
        q[1] = new DrawVertex(area.xMax, area.y, uv.xMax, uv.y, color);
        q[2] = new DrawVertex(area.xMax, area.yMax, uv.xMax, uv.yMax, color);
        q[3] = new DrawVertex(area.x, area.yMax, uv.x, uv.yMax, color);
    }
}
