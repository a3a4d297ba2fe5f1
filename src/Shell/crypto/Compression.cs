using System.IO.Compression;
using System.Text;

namespace TALVOR;

/// <summary>
/// Text to raw deflate bytes and back. The reading side also takes a zlib stream (first byte 0x78):
/// its 2-byte header is skipped and its Adler-32 trailer is never read.
/// </summary>
public static class Compression
{
    private const byte ZlibHeaderFirstByte = 0x78;

    /// <summary>Raw deflate (no header, no trailer) of the UTF-8 bytes of <paramref name="s"/>, at the default level.</summary>
    public static byte[] Compress(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // For no input the library's compressor writes nothing, which is no deflate stream: give the
        // stream of no bytes, one final empty block with fixed codes.
        if (bytes.Length == 0) return [0x03, 0x00];
        var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionMode.Compress))
        {
            deflate.Write(bytes);
            deflate.Flush();
        }
        return buffer.ToArray();
    }

    /// <summary>The text of compressed <paramref name="data"/>.</summary>
    public static string UncompressStr(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        return Uncompress(stream);
    }

    /// <summary>The text of the compressed file at <paramref name="fppath"/>; "file not exist." when there is none.</summary>
    public static string UncompressFile(string fppath)
    {
        if (!File.Exists(fppath)) throw new FileNotFoundException("file not exist.", fppath);
        using var file = new FileStream(fppath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Uncompress(file);
    }

    /// <summary>
    /// The text of the compressed data in <paramref name="s"/>, which is closed afterwards. When the first
    /// of the next 2 bytes is not 0x78, the data is read from position 0 of the stream (so it must be
    /// seekable); otherwise it is read after those 2 bytes. A UTF-8 byte-order mark is dropped.
    /// </summary>
    public static string Uncompress(Stream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        using var inflate = new DeflateStream(s, CompressionMode.Decompress, leaveOpen: false);
        Span<byte> header = stackalloc byte[2];
        int read = s.ReadAtLeast(header, 2, throwOnEndOfStream: false);
        if (read == 0 || header[0] != ZlibHeaderFirstByte) s.Seek(0, SeekOrigin.Begin);
        using var reader = new StreamReader(inflate, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
        return reader.ReadToEnd();
    }
}
