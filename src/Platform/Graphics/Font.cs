using System.Text;
using Platform.Native;

namespace Platform.Graphics;

/// <summary>Where one glyph of one size is and how it sits on the line (pixels; offsets from the pen and the line's top).</summary>
internal readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, RectInt Atlas);

/// <summary>
/// A TrueType font whose glyphs are rasterised on demand, per codepoint and pixel size, into a glyph
/// atlas: any text can be drawn once its characters are requested. Works on the CPU (no window
/// needed); the atlas is uploaded like any texture. Main thread only (the default font may be read and
/// made on a worker before its first use, <see cref="BeginLoadingDefault"/>).
/// </summary>
public sealed class Font
{
    private static Font? _default;

    private readonly byte[] _data;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<int> _missing = new();
    private readonly GlyphAtlas _atlas = new();

    private Font(byte[] data, string name)
    {
        _data = data;
        Name = name;
    }

    /// <summary>The system font with Latin and CJK glyphs (see <see cref="FontFile.Locate"/>), loaded once.</summary>
    public static Font Default => _default ??= TakeLoaded() ?? LoadDefault();

    private static Task<Font>? _loading;

    /// <summary>
    /// Starts loading <see cref="Default"/> on a worker, for a caller that has a wait of its own to do
    /// first (a window opening); the first use of <see cref="Default"/> takes it, or its failure.
    /// </summary>
    internal static void BeginLoadingDefault()
    {
        if (_default is null && _loading is null) _loading = Task.Run(LoadDefault);
    }

    private static Font LoadDefault() => FromFile(FontFile.Locate());

    private static Font? TakeLoaded()
    {
        if (_loading is not { } loading) return null;
        _loading = null;
        return loading.GetAwaiter().GetResult();
    }

    public static Font FromFile(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>A font from the bytes of a TrueType or OpenType file or collection.</summary>
    public static Font FromBytes(ReadOnlySpan<byte> data, string name = "")
    {
        var font = new Font(FontFile.Read(data, name), name);
        // A font that yields no glyph for "A" is not one the rasteriser can read.
        if (!font.TryGetGlyph('A', 16, out _)) throw new InvalidDataException($"'{name}' is not a font that can be read.");
        return font;
    }

    public string Name { get; }

    /// <summary>The atlas texture holding the glyphs; it is replaced by a larger one when it fills up.</summary>
    public Texture Atlas => _atlas.Texture;

    /// <summary>The glyph of a codepoint at a pixel size, rasterised first when new. False when the atlas is full.</summary>
    internal bool TryGetGlyph(int codepoint, int size, out Glyph glyph)
    {
        if (_glyphs.TryGetValue(Key(codepoint, size), out glyph)) return true;
        _missing.Clear();
        _missing.Add(codepoint);
        Rasterise(size);
        return _glyphs.TryGetValue(Key(codepoint, size), out glyph);
    }

    /// <summary>Rasterises, in one pass, every character of <paramref name="text"/> not yet in the atlas at this size.</summary>
    public void RequestCharacters(string text, int size)
    {
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!_glyphs.ContainsKey(Key(cp, size)) && !_missing.Contains(cp)) _missing.Add(cp);
        }
        if (_missing.Count > 0) Rasterise(size);
    }

    private void Rasterise(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), $"A font size must be positive, not {size}.");
        var codepoints = _missing.ToArray();
        using var glyphs = NativeGlyphs.Rasterise(_data, size, codepoints);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            RectInt placed = default;
            bool blank = glyph.Coverage.IsEmpty || (Rune.TryCreate(codepoints[i], out var rune) && Rune.IsWhiteSpace(rune));
            if (!blank && !_atlas.TryAdd(glyph.Coverage, glyph.Width, glyph.Height, out placed))
            {
                Log.Error($"The glyph atlas of font '{Name}' is full; U+{codepoints[i]:X4} at {size}px is not drawn.");
                continue;
            }
            _glyphs[Key(codepoints[i], size)] = new Glyph(glyph.Advance, glyph.OffsetX, glyph.OffsetY, placed);
        }
    }

    private static long Key(int codepoint, int size) => ((long)size << 32) | (uint)codepoint;
}
