namespace Platform.Assets;

/// <summary>What an asset in a bundle is, and so what loading it gives.</summary>
public enum AssetKind
{
    /// <summary>A PNG or JPEG image: a readable <see cref="Graphics.Texture"/>.</summary>
    Texture,

    /// <summary>An image with a rectangle: a <see cref="Graphics.Sprite"/> (its texture when a texture is asked for).</summary>
    Sprite,

    /// <summary>UTF-8 text: a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>Raw bytes: a <see cref="TextAsset"/> read through its bytes.</summary>
    Binary,

    /// <summary>WAV or OGG sound: an <see cref="Audio.AudioClip"/>.</summary>
    Audio,

    /// <summary>A material description (JSON): a <see cref="Graphics.Material"/>.</summary>
    Material,

    /// <summary>A node tree with its components (JSON): a <see cref="NodeTemplate"/>.</summary>
    Node,
}

/// <summary>The names of asset kinds in a bundle's manifest and the file extensions they are built from.</summary>
internal static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> _byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".txt"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".bytes"] = AssetKind.Binary,
        [".wav"] = AssetKind.Audio,
        [".ogg"] = AssetKind.Audio,
        [".mat"] = AssetKind.Material,
        [".node"] = AssetKind.Node,
    };

    public static IEnumerable<string> Extensions => _byExtension.Keys;

    public static AssetKind? FromExtension(string fileName) =>
        _byExtension.TryGetValue(Path.GetExtension(fileName), out var kind) ? kind : null;

    public static string ManifestName(AssetKind kind) => kind switch
    {
        AssetKind.Texture => "texture",
        AssetKind.Sprite => "sprite",
        AssetKind.Text => "text",
        AssetKind.Binary => "binary",
        AssetKind.Audio => "audio",
        AssetKind.Material => "material",
        AssetKind.Node => "node",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    public static bool TryParseManifestName(string name, out AssetKind kind)
    {
        foreach (var k in Enum.GetValues<AssetKind>())
            if (ManifestName(k) == name) { kind = k; return true; }
        kind = default;
        return false;
    }

    /// <summary>Kinds whose files are already compressed: stored in the archive as they are.</summary>
    public static bool IsCompressed(string fileName) =>
        Path.GetExtension(fileName).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg";
}
