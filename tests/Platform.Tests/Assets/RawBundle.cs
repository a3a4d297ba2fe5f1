using System.IO.Compression;
using System.Text;

namespace Platform.Tests.Assets;

/// <summary>Bundle files written entry by entry, for contents the builder refuses to make.</summary>
internal static class RawBundle
{
    public static void Write(string path, params (string Name, byte[] Bytes, CompressionLevel Level)[] entries)
    {
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        foreach (var (name, bytes, level) in entries)
        {
            using var s = zip.CreateEntry(name, level).Open();
            s.Write(bytes);
        }
    }

    /// <summary>A bundle of one asset stored as it is, under the path and entry <paramref name="name"/>.</summary>
    public static void WriteOne(string path, string name, string type, byte[] bytes) => Write(path,
        ("manifest.json", Encoding.UTF8.GetBytes($$"""{"format": 1, "assets": [{"path": "{{name}}", "type": "{{type}}", "entry": "{{name}}"}]}"""), CompressionLevel.NoCompression),
        (name, bytes, CompressionLevel.NoCompression));

    /// <summary>Overwrites the size recorded for <paramref name="entry"/> in the archive's central directory.</summary>
    public static void SetRecordedSize(string path, string entry, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var record = new byte[] { 0x50, 0x4B, 0x01, 0x02 };
        var name = Encoding.UTF8.GetBytes(entry);
        for (int at = bytes.AsSpan().IndexOf(record); at >= 0; at = NextRecord(bytes, at))
        {
            int nameLength = BitConverter.ToUInt16(bytes, at + 28);
            if (bytes.AsSpan(at + 46, nameLength).SequenceEqual(name))
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(at + 24), size);
                File.WriteAllBytes(path, bytes);
                return;
            }
        }
        throw new ArgumentException($"no central record for '{entry}'");
    }

    private static int NextRecord(byte[] bytes, int at)
    {
        int next = bytes.AsSpan(at + 4).IndexOf((ReadOnlySpan<byte>)[0x50, 0x4B, 0x01, 0x02]);
        return next < 0 ? -1 : at + 4 + next;
    }
}
