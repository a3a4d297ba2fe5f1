using Raylib_cs;

namespace Platform.Native;

/// <summary>
/// GPU textures by their id: RGBA pixels, 8 bits per channel, rows as given (the first row is at
/// texture coordinate 0). Always clamped at the edges. Main thread of the window only.
/// </summary>
internal static unsafe class NativeTextures
{
    /// <summary>A new texture of the pixels; 0 when the GPU refused it.</summary>
    public static uint Load(ReadOnlySpan<byte> rgba, int width, int height)
    {
        fixed (byte* p = rgba) return Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>Replaces every pixel of a texture of the same size.</summary>
    public static void Update(uint id, ReadOnlySpan<byte> rgba, int width, int height)
    {
        fixed (byte* p = rgba) Rlgl.UpdateTexture(id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>Makes the mipmaps from the top level; how many levels the texture has then.</summary>
    public static int GenerateMipmaps(uint id, int width, int height)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
        return levels;
    }

    /// <summary>Nearest-pixel or linear sampling (between mipmap levels too when it has them), clamped at the edges.</summary>
    public static void SetSampling(uint id, bool nearest, bool mipmaps)
    {
        int mag = nearest ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = nearest ? Rlgl.TEXTURE_FILTER_NEAREST : mipmaps ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    /// <summary>
    /// Copies the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/> ×
    /// <paramref name="height"/>) of a texture of <paramref name="textureWidth"/> × <paramref name="textureHeight"/>
    /// pixels into <paramref name="into"/>, rows in the texture's order.
    /// </summary>
    public static void ReadPixels(uint id, int textureWidth, int textureHeight, int x, int y, int width, int height, Span<byte> into)
    {
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(id, textureWidth, textureHeight, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            int rowBytes = width * 4;
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<byte>(pixels + ((y + row) * textureWidth + x) * 4, rowBytes).CopyTo(into.Slice(row * rowBytes));
        }
        finally { Raylib.MemFree(pixels); }
    }

    public static void Unload(uint id) => Rlgl.UnloadTexture(id);
}
