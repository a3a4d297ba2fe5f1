using System.Buffers.Binary;
using Platform.Graphics;
using Platform.Native;

namespace Platform.Assets;

/// <summary>
/// Decodes PNG and JPEG images into readable textures, on the CPU (no window or GPU needed). The size
/// an image's header declares is checked before decoding: a few bytes can declare billions of pixels.
/// </summary>
internal static class ImageDecoder
{
    /// <summary>The widest and tallest image decoded, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels an image may have (64 Mi: 8192x8192), 256 MiB once decoded.</summary>
    public const long MaxPixels = 1L << 26;

    /// <summary>
    /// A readable texture of the image; <see cref="InvalidDataException"/> when the bytes are no PNG or
    /// JPEG image, or one larger than <see cref="MaxSide"/> per side or <see cref="MaxPixels"/> in all.
    /// </summary>
    public static Texture Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var fileType = Sniff(data);
        if (fileType.IsEmpty) throw new InvalidDataException($"'{name}' is neither a PNG nor a JPEG image.");
        var (width, height) = fileType[1] == (byte)'p' ? PngSize(data, name) : JpegSize(data, name);
        CheckSize(width, height, name);
        using var image = NativeImage.Decode(data, fileType);
        if (!image.IsDecoded) throw new InvalidDataException($"The image '{name}' is damaged and couldn't be decoded.");
        CheckSize(image.Width, image.Height, name);
        var texture = new Texture(image.Width, image.Height) { Name = name };
        var source = image.Rgba();
        var target = texture.RawPixels;
        int row = image.Width * 4;
        // Images are stored top row first; textures keep the bottom row first.
        for (int y = 0; y < image.Height; y++)
            source.Slice(y * row, row).CopyTo(target.Slice((image.Height - 1 - y) * row, row));
        return texture;
    }

    private static void CheckSize(long width, long height, string name)
    {
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            throw new InvalidDataException(
                $"The image '{name}' is {width}x{height} pixels, more than the limit of {MaxSide} pixels per side and {MaxPixels} pixels in all.");
    }

    /// <summary>The decoder's file type for the image's signature, null-terminated; empty when it is neither format.</summary>
    private static ReadOnlySpan<byte> Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature)) return ".png\0"u8;
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg\0"u8;
        return default;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static InvalidDataException NoSize(string name, string why) =>
        new($"The image '{name}' is damaged: {why}.");

    /// <summary>The width and height in the header chunk, which comes first (after any Apple "CgBI" chunk).</summary>
    private static (long Width, long Height) PngSize(ReadOnlySpan<byte> data, string name)
    {
        int at = PngSignature.Length;
        while (data.Length - at >= 8)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13 || data.Length - at < 8 + 13) break;
                long width = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]), height = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..]);
                if (width == 0 || height == 0) throw NoSize(name, "its header declares no pixels");
                return (width, height);
            }
            if (!type.SequenceEqual("CgBI"u8) || length > data.Length - at - 12) throw NoSize(name, "its first chunk is not its header");
            at += 12 + (int)length;
        }
        throw NoSize(name, "its header is cut short");
    }

    /// <summary>The height and width of the first frame header, found by walking the segments before it.</summary>
    private static (long Width, long Height) JpegSize(ReadOnlySpan<byte> data, string name)
    {
        int at = 2;
        while (true)
        {
            // Bytes between segments are skipped, as decoders do, up to the next marker and its fill bytes.
            while (at < data.Length && data[at] != 0xFF) at++;
            while (at < data.Length && data[at] == 0xFF) at++;
            if (at >= data.Length) throw NoSize(name, "it has no frame header");
            byte marker = data[at++];
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7)) continue; // segments without a length
            if (marker is 0xD9 or 0xDA) throw NoSize(name, "it has no frame header before its image data");
            if (data.Length - at < 2) throw NoSize(name, "a segment is cut short");
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (length < 2 || length > data.Length - at) throw NoSize(name, "a segment runs past its end");
            // Start of frame: C0-CF but for C4 (Huffman tables), C8 (reserved) and CC (arithmetic coding).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7) throw NoSize(name, "its frame header is cut short");
                long height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]), width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                if (width == 0 || height == 0) throw NoSize(name, "its frame header declares no pixels");
                return (width, height);
            }
            at += length;
        }
    }
}
