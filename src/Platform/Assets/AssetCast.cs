using Platform.Graphics;

namespace Platform.Assets;

/// <summary>What a loaded asset gives when a given type is asked for.</summary>
internal static class AssetCast
{
    /// <summary>The asset itself when it is of that type, a sprite's texture when a texture is asked for, else null.</summary>
    public static object? As(object asset, Type type)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        if (asset is Sprite sprite && type.IsInstanceOfType(sprite.Texture)) return sprite.Texture;
        return null;
    }
}
