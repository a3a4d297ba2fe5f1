/*
 * Checks that an image's size is read from its header and held against a limit before any pixels
 * are decoded. BlackPng, WriteChunk and JpegHeader make small files that declare large sizes, and
 * Make picks one from a description such as "png 16385x1". The refusal is tested at three levels:
 * loading from a bundle gives null and a warning, while building a bundle and calling ImageDecoder
 * directly throw. The other tests cover ordinary images, images at the limit and headers that
 * cannot be read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Platform.Assets;
using Platform.Graphics;
using Tests.Common;

namespace Platform.Tests.Assets;

/// <summary>Images whose header declares more pixels than the decoder takes, and images that still load.</summary>
public sealed class ImageSizeLimitTests : IDisposable
{
    private readonly BundleSource _source = new("ui");
    private readonly EngineScope _e = new();

    public void Dispose()
    {
        _e.Dispose();
        _source.Dispose();
    }

    /// <summary>A greyscale PNG of one bit per pixel, every pixel black: the pixel data deflates about a thousand times.</summary>
    internal static byte[] BlackPng(int width, int height)
    {
        // One filter byte, then one bit per pixel rounded up to whole bytes: 20000 pixels take 1 +
        // 2500 = 2501 bytes, 3 pixels take 2.
        int row = 1 + (width + 7) / 8;
        using var pixels = new MemoryStream();
        // The compressor has to be closed before pixels is read below, because the end of the zlib
        // data is written only then. leaveOpen keeps the memory stream open meanwhile.
        using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Zero serves both as the "no filter" byte and as black pixels. One block of at most
            // 256 rows is written repeatedly: 20000 rows take 78 full blocks and one of 32,
            // without holding all 50 MB at once.
            var zeros = new byte[row * Math.Min(height, 256)];
            for (int left = height; left > 0; left -= 256)
                z.Write(zeros, 0, row * Math.Min(left, 256));
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1; // bit depth; colour type 0 (grey), deflate, adaptive filters, no interlace
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", pixels.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers type and data together. Both
        // are big-endian and share this buffer in turn.
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        s.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typed));
        s.Write(number);
    }

    /// <summary>A JPEG made of its start, a frame header declaring the size, and its end: no pixel data.</summary>
    private static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x0B, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0,
        0xFF, 0xD9,
    ];

    /// <summary>
    /// The first column feeds Make, the second is the size the warning has to name. 8193x8193 has
    /// sides only half as long as 16385 but adds up to 67,125,249 pixels.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        // A 48 KB file that decodes to 400 million pixels.
        { "png 20000x20000", "20000x20000" },
        { "png 16385x1", "16385x1" },
        { "png 8193x8193", "8193x8193" },
        { "jpeg 20000x20000", "20000x20000" },
        { "jpeg 1x16385", "1x16385" },
    };

    private static byte[] Make(string what)
    {
        var parts = what.Split(' ');
        var size = parts[1].Split('x').Select(int.Parse).ToArray();
        return parts[0] == "png" ? BlackPng(size[0], size[1]) : JpegHeader(size[0], size[1]);
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_image_declaring_too_many_pixels_is_refused_with_a_warning_before_decoding(string what, string size)
    {
        var bytes = Make(what);
        var path = _source.Scratch("big.bundle");
        // Written by hand: the builder decodes every image and would refuse this one.
        RawBundle.WriteOne(path, "big.png", "texture", bytes);
        using var bundle = AssetBundle.LoadFromFile(path)!;
        using var log = Log.Capture();

        // The counter covers managed memory allocated by this thread only. The image and the
        // bundle are prepared earlier so that their cost stays out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var texture = bundle.LoadAsset<Texture>("big.png");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(texture);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(size, warning);
        Assert.Contains($"{ImageDecoder.MaxSide} pixels per side", warning);
        // The entry read back and the message: nothing the size of the declared image.
        Assert.True(allocated < bytes.Length + (1 << 20), $"{allocated} bytes allocated");
    }

    [Fact]
    public void Building_a_bundle_refuses_an_oversized_image()
    {
        _source.Add("big.png", BlackPng(20000, 20000));
        var e = Assert.Throws<InvalidDataException>(() => _source.Build());
        Assert.Contains("big.png", e.Message);
        Assert.Contains("20000x20000", e.Message);
    }

    [Fact]
    public void Decoding_directly_refuses_the_same_way()
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(BlackPng(20000, 20000), "big"));
        Assert.Contains("'big' is 20000x20000 pixels", e.Message);
    }

    [Theory]
    [InlineData("quad.png", 2, 2)]
    [InlineData("atlas.png", 4, 2)]
    [InlineData("orange.jpg", 8, 8)]
    public void Ordinary_images_still_load(string fixture, int width, int height)
    {
        var texture = ImageDecoder.Decode(BundleSource.Fixture(fixture), fixture);
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    /// <summary>
    /// Each side in turn sits exactly at the limit while the other stays small, so the limit itself
    /// must be allowed.
    /// </summary>
    [Theory]
    [InlineData(ImageDecoder.MaxSide, 2)]
    [InlineData(3, ImageDecoder.MaxSide)]
    public void An_image_at_the_side_limit_loads(int width, int height)
    {
        var texture = ImageDecoder.Decode(BlackPng(width, height), "edge");
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Equal(Color.black, texture.GetPixel(width - 1, height - 1));
    }

    /// <summary>
    /// The first PNG stops after 8 + 4 + 4 + 4 bytes, so its width is there but its height is not.
    /// The second keeps the signature and the chunk length, 12 bytes, and then names the wrong
    /// chunk. The last JPEG declares a segment of 0x4000 = 16384 bytes with only two bytes after
    /// the length.
    /// </summary>
    public static TheoryData<string, byte[]> NoHeader => new()
    {
        { "a PNG cut inside its header", BlackPng(2, 2)[..20] },
        { "a PNG whose first chunk is not its header", BlackPng(2, 2).AsSpan(0, 12).ToArray().Concat("IDAT"u8.ToArray()).Concat(new byte[20]).ToArray() },
        { "a JPEG without a frame header", [0xFF, 0xD8, 0xFF, 0xD9] },
        { "a JPEG whose segment runs past its end", [0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0x00, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(NoHeader))]
    public void An_image_whose_size_cannot_be_read_is_refused_as_damaged(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes, what));
        Assert.Contains("damaged", e.Message);
    }
}
