using Platform.Assets;
using Platform.Graphics;

namespace DemoGame;

/// <summary>
/// The scene's own account of the bundle uses it holds through <see cref="LoadAB"/>: every load
/// raises LoadAB's use count of its bundle by one and is written down here, so the scene can show
/// the counts and give every use back when it ends.
/// </summary>
public sealed class BundleUses
{
    private readonly Dictionary<string, int> _held = new(StringComparer.Ordinal);

    /// <summary>How many uses of <paramref name="bundle"/> this scene holds.</summary>
    public int this[string bundle] => _held.GetValueOrDefault(bundle);

    /// <summary>
    /// Loads <paramref name="asset"/> from <paramref name="bundle"/>, holding the bundle once more.
    /// Null when the bundle file is missing (no use taken) or it has no such asset (the use is taken).
    /// </summary>
    public T? Load<T>(string bundle, string asset) where T : class
    {
        // LoadAssetAtPath in two steps, so a missing bundle and a missing asset can be told apart.
        var opened = LoadAB.Instance.LoadABManifest(bundle);
        if (opened is null) return null;
        _held[bundle] = this[bundle] + 1;
        return opened.LoadAsset<T>(asset);
    }

    /// <summary>Gives back one use of <paramref name="bundle"/>; LoadAB closes it when no use is left. False when none is held.</summary>
    public bool Unload(string bundle)
    {
        if (this[bundle] == 0) return false;
        _held[bundle]--;
        LoadAB.Instance.UnloadABManifest(bundle);
        return true;
    }

    /// <summary>
    /// <see cref="TextureExtensions.BlendTexture"/>, which loads its material from bundle "common" on
    /// every call and keeps that use: the use is written down here whether the blend succeeds or not.
    /// False, with nothing drawn, when the bundle file is missing.
    /// </summary>
    public bool Blend(Texture into, Texture over)
    {
        // The helper refuses unreadable textures before it loads anything; refuse them here alike.
        if (!into.IsReadable || !over.IsReadable) throw new ArgumentException("BlendTexture needs two readable textures.");
        // Holding the bundle first makes sure it is open, so the helper's own load surely takes a use;
        // this hold is given back right after.
        if (LoadAB.Instance.LoadABManifest(GalleryScene.CommonBundle) is null) return false;
        try
        {
            into.BlendTexture(over);
        }
        finally
        {
            _held[GalleryScene.CommonBundle] = this[GalleryScene.CommonBundle] + 1;
            LoadAB.Instance.UnloadABManifest(GalleryScene.CommonBundle);
        }
        return true;
    }

    /// <summary>Gives back every use held.</summary>
    public void ReleaseAll()
    {
        foreach (var (bundle, count) in _held)
            for (int i = 0; i < count; i++) LoadAB.Instance.UnloadABManifest(bundle);
        _held.Clear();
    }
}
