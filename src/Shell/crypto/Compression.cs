using System.Buffers;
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
        long compressed = s.CanSeek ? s.Length : 0;
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(compressed * ExpectedRatio, MinimumBuffer, MaximumFirstBuffer));
        try
        {
            int length = 0;
            int n;
            while ((n = inflate.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += n;
                if (length == buffer.Length) buffer = Grow(buffer, length);
            }
            // Decoded once from the inflated bytes, as a reader would: the mark dropped, bad sequences replaced.
            var text = buffer.AsSpan(0, length);
            if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
            return Encoding.UTF8.GetString(text);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The first buffer is sized for text compressed about this well, so most texts need no second one.
    private const int ExpectedRatio = 8;
    private const int MinimumBuffer = 4096;
    private const int MaximumFirstBuffer = 64 << 20;

    private static byte[] Grow(byte[] full, int length)
    {
        if (length >= Array.MaxLength) throw new OutOfMemoryException("The inflated text is larger than an array can hold.");
        var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(2L * full.Length, Array.MaxLength));
        full.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(full);
        return bigger;
    }
}
