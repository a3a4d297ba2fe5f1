using Platform.Graphics;
using Raylib_cs;

namespace Platform.Assets;

/// <summary>Decodes PNG and JPEG images into readable textures, on the CPU (no window or GPU needed).</summary>
public static class ImageDecoder
{
    /// <summary>A readable texture of the image; <see cref="InvalidDataException"/> when the bytes are no PNG or JPEG image.</summary>
    public static unsafe Texture Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var fileType = Sniff(data);
        if (fileType.IsEmpty) throw new InvalidDataException($"'{name}' is neither a PNG nor a JPEG image.");
        Native.NativeLog.EnsureQuiet();
        Image image;
        fixed (byte* bytes = data)
        fixed (byte* type = fileType)
            image = Raylib.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"The image '{name}' is damaged and couldn't be decoded.");
        try
        {
            if ((long)image.Width * image.Height * 4 > Array.MaxLength)
                throw new InvalidDataException($"The image '{name}' is too large ({image.Width}x{image.Height}).");
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture(image.Width, image.Height) { Name = name };
            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var target = texture.RawPixels;
            int row = image.Width * 4;
            // Images are stored top row first; textures keep the bottom row first.
            for (int y = 0; y < image.Height; y++)
                source.Slice(y * row, row).CopyTo(target.Slice((image.Height - 1 - y) * row, row));
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The decoder's file type for the image's signature, null-terminated; empty when it is neither format.</summary>
    private static ReadOnlySpan<byte> Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return ".png\0"u8;
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg\0"u8;
        return default;
    }
}
