using Raylib_cs;

namespace Platform.Native;

/// <summary>
/// An image decoded by the library from the bytes of an image file, on the CPU. Rows top first.
/// Dispose frees its pixels.
/// </summary>
internal sealed unsafe class NativeImage : IDisposable
{
    private Image _image;

    private NativeImage(Image image) => _image = image;

    /// <summary>
    /// Decodes <paramref name="data"/> as the file type <paramref name="fileType"/> (its extension,
    /// null-terminated: ".png\0").
    /// </summary>
    public static NativeImage Decode(ReadOnlySpan<byte> data, ReadOnlySpan<byte> fileType)
    {
        NativeLog.EnsureQuiet();
        fixed (byte* bytes = data)
        fixed (byte* type = fileType)
            return new NativeImage(Raylib.LoadImageFromMemory((sbyte*)type, bytes, data.Length));
    }

    /// <summary>False when the bytes couldn't be decoded.</summary>
    public bool IsDecoded => _image.Data is not null && _image.Width > 0 && _image.Height > 0;

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>The pixels as RGBA, 8 bits per channel, converted from the file's format in place.</summary>
    public ReadOnlySpan<byte> Rgba()
    {
        fixed (Image* image = &_image) Raylib.ImageFormat(image, PixelFormat.UncompressedR8G8B8A8);
        return new ReadOnlySpan<byte>(_image.Data, _image.Width * _image.Height * 4);
    }

    public void Dispose()
    {
        Raylib.UnloadImage(_image);
        _image = default;
    }
}
