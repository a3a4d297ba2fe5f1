/*
 * Picks a decoder by the manifest entry's kind and names the result after the entry's file,
 * without folder or extension. BundleBuilder runs the same decoding on its source files, where an
 * InvalidDataException becomes one line in the list of build problems.
 */
using Platform.Audio;
using Platform.Graphics;

namespace Platform.Assets;

/// <summary>Turns an asset's stored bytes into the object its kind loads as.</summary>
internal static class AssetDecoder
{
    /// <summary>The loaded object; <see cref="InvalidDataException"/> when the bytes don't hold what the kind says.</summary>
    public static object Decode(ManifestEntry entry, byte[] bytes)
    {
        string name = Path.GetFileNameWithoutExtension(entry.Path);
        return entry.Kind switch
        {
            AssetKind.Texture => ImageDecoder.Decode(bytes, name),
            AssetKind.Sprite => DecodeSprite(bytes, name, entry.Rect),
            AssetKind.Text or AssetKind.Binary => new TextAsset(bytes) { Name = name },
            AssetKind.Audio => AudioDecoder.Decode(bytes, name),
            AssetKind.Material => MaterialFormat.Read(bytes, name),
            AssetKind.Node => NodeTemplate.Parse(bytes, name),
            _ => throw new InvalidDataException($"'{entry.Path}' has the unknown kind {entry.Kind}."),
        };
    }

    private static Sprite DecodeSprite(byte[] bytes, string name, Rect? rect)
    {
        var texture = ImageDecoder.Decode(bytes, name);
        // Without a rectangle the sprite covers the whole image, so its size is known only once
        // the image is decoded.
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        // Touching the far edge is allowed: in a 64 pixel wide image, x 48 with width 16 ends at
        // 64 and passes, while x 49 ends at 65 and throws.
        if (r.x < 0 || r.y < 0 || r.width <= 0 || r.height <= 0 || r.xMax > texture.Width || r.yMax > texture.Height)
            throw new InvalidDataException($"The sprite '{name}' has the rectangle {r}, which is not inside its {texture.Width}x{texture.Height} image.");
        return new Sprite(texture, r) { Name = name };
    }
}
