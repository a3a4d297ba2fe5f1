using System.Buffers.Binary;

namespace Platform.Graphics;

/// <summary>Finds and reads font files: a TrueType or OpenType font, or the first font of a collection.</summary>
internal static class FontFile
{
    /// <summary>Environment variable naming the font file to use instead of the system's.</summary>
    public const string Variable = "SHELL_FONT";

    /// <summary>Freely licensed fonts with Latin and CJK glyphs, where Debian's packages put them.</summary>
    private static readonly string[] _candidates =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    /// <summary>The path of the default font: <see cref="Variable"/> when set, else the first installed candidate.</summary>
    public static string Locate()
    {
        var chosen = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(chosen))
            return File.Exists(chosen) ? chosen : throw new FileNotFoundException($"The font named by {Variable} does not exist: '{chosen}'.", chosen);
        foreach (var path in _candidates)
            if (File.Exists(path)) return path;
        throw new FileNotFoundException(
            $"No font with Latin and Chinese glyphs is installed: install the package fonts-wqy-microhei (./test and ./run do) or set {Variable} to a TrueType file.");
    }

    /// <summary>
    /// The bytes of one font. A collection (".ttc") is turned into its first font by moving that font's
    /// table directory to the front; the tables stay where they are, their offsets count from the start.
    /// </summary>
    public static byte[] Read(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12) throw new InvalidDataException($"'{name}' is too short to be a font.");
        var copy = data.ToArray();
        if (!data.StartsWith("ttcf"u8)) return copy;

        int first = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[12..]));
        if (first < 0 || first + 12 > data.Length) throw new InvalidDataException($"The font collection '{name}' is damaged.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(first + 4)..]);
        int directory = 12 + 16 * tables;
        if (first + directory > data.Length) throw new InvalidDataException($"The font collection '{name}' is damaged.");
        for (int i = 0; i < tables; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(first + 12 + 16 * i + 8)..]);
            if (offset < directory) throw new InvalidDataException($"The first font of the collection '{name}' can't be read on its own.");
        }
        data.Slice(first, directory).CopyTo(copy);
        return copy;
    }
}
