using System.Runtime.CompilerServices;
using Microsoft.Win32.SafeHandles;
using Platform.Audio;
using Platform.Graphics;

namespace Platform.Assets;

/// <summary>
/// An opened asset bundle: a zip archive whose "manifest.json" names each asset's full path, kind and
/// entry. Opening reads only the archive's directory and the manifest and keeps the file open;
/// loading an asset decodes its entry (once: later loads give the same object); unloading closes the
/// file, and the assets already loaded stay usable. Asset paths are matched ignoring case. Main thread only.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private sealed record Stored(ManifestEntry Asset, ZipReader.Entry Entry);

    private readonly Dictionary<string, Stored> _assets;
    private readonly string[] _names;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _loading = new(StringComparer.OrdinalIgnoreCase);
    private SafeFileHandle? _file;
    private ZipReader? _archive;

    private AssetBundle(string path, SafeFileHandle file, ZipReader archive, Dictionary<string, Stored> assets, string[] names)
    {
        Name = System.IO.Path.GetFileName(path);
        _file = file;
        _archive = archive;
        _assets = assets;
        _names = names;
    }

    /// <summary>The largest manifest a bundle may have, in bytes (about 200,000 assets); a larger one is refused unread.</summary>
    public const int MaxManifestSize = BundleManifest.MaxSize;

    /// <summary>The bundle's file name.</summary>
    public string Name { get; }

    /// <summary>False once unloaded.</summary>
    public bool IsOpen => _archive is not null;

    /// <summary>
    /// Opens a bundle file; null, with the reason in a warning, when it is missing or damaged, when the
    /// path is not one a file can have, or when it names a directory, FIFO, device or anything but a
    /// regular file. Never waits for another process, never throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AssetBundle? LoadFromFile(string path)
    {
        SafeFileHandle? file = null;
        try
        {
            file = BundleFile.OpenRead(path);
            var archive = ZipReader.Open(file);
            var manifestEntry = archive.FindEntry(BundleManifest.EntryName)
                ?? throw new InvalidDataException($"it has no {BundleManifest.EntryName}");
            var manifest = BundleManifest.Read(archive.Read(BundleManifest.EntryName, manifestEntry, MaxManifestSize));
            var assets = new Dictionary<string, Stored>(manifest.Count, StringComparer.OrdinalIgnoreCase);
            var names = new string[manifest.Count];
            for (int i = 0; i < manifest.Count; i++)
            {
                var asset = manifest[i];
                var entry = archive.FindEntry(asset.Entry)
                    ?? throw new InvalidDataException($"the entry '{asset.Entry}' of asset '{asset.Path}' is missing");
                if (!assets.TryAdd(asset.Path, new Stored(asset, entry)))
                    throw new InvalidDataException($"the manifest names '{asset.Path}' twice");
                names[i] = asset.Path;
            }
            var bundle = new AssetBundle(path, file, archive, assets, names);
            file = null;
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The asset bundle '{path}' couldn't be opened: {e.Message}");
            return null;
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>The full paths of the bundle's assets, in the order they were built (none once unloaded).</summary>
    public string[] LoadAllAssetNames() => _archive is null ? [] : _names.ToArray();

    /// <summary>
    /// The asset at that full path as <paramref name="type"/>: null when absent, of another type, damaged
    /// (with a warning) or when the bundle has been unloaded. A sprite also loads as its texture;
    /// <c>typeof(object)</c> takes any asset.
    /// </summary>
    public object? LoadAsset(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (path is null || !_assets.TryGetValue(path, out var found)) return null;
        var asset = Load(found.Asset, found.Entry);
        return asset is null ? null : AssetCast.As(asset, type);
    }

    public T? LoadAsset<T>(string path) where T : class => LoadAsset(path, typeof(T)) as T;

    /// <summary>The asset at that full path whatever its type.</summary>
    public object? LoadAsset(string path) => LoadAsset(path, typeof(object));

    /// <summary>
    /// Closes the file. The assets loaded so far stay usable unless <paramref name="unloadAllLoadedObjects"/>
    /// is set: then the loaded audio clips are released (stopped, their samples and device sounds freed)
    /// and the loaded textures give up their GPU copies now; the other kinds are plain objects that
    /// live as long as they are referenced.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _archive = null;
        _file?.Dispose();
        _file = null;
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values) Release(asset);
        _loaded.Clear();
    }

    private static void Release(object asset)
    {
        switch (asset)
        {
            case AudioClip clip: clip.Release(); break;
            case Texture texture: texture.Dispose(); break;
            case Sprite sprite: sprite.Texture.Dispose(); break;
        }
    }

    /// <summary>Unloads the bundle, keeping the loaded assets.</summary>
    public void Dispose() => Unload(false);

    public override string ToString() => Name;

    private object? Load(ManifestEntry asset, ZipReader.Entry entry)
    {
        if (_archive is null)
        {
            Log.Warning($"The asset bundle '{Name}' has been unloaded: '{asset.Path}' can't be loaded from it.");
            return null;
        }
        if (_loaded.TryGetValue(asset.Path, out var loaded)) return loaded;
        if (!_loading.Add(asset.Path))
        {
            Log.Warning($"The asset '{asset.Path}' of bundle '{Name}' refers to itself.");
            return null;
        }
        try
        {
            var result = AssetDecoder.Decode(asset, _archive.Read(asset.Entry, entry));
            if (result is NodeTemplate template) LoadReferences(template);
            _loaded[asset.Path] = result;
            return result;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warning($"The asset '{asset.Path}' of bundle '{Name}' couldn't be loaded: {e.Message}");
            return null;
        }
        finally
        {
            _loading.Remove(asset.Path);
        }
    }

    private void LoadReferences(NodeTemplate template)
    {
        foreach (var path in template.AssetReferences)
        {
            var asset = _assets.TryGetValue(path, out var found) ? Load(found.Asset, found.Entry) : null;
            if (asset is not null) template.SetAsset(path, asset);
            else Log.Warning($"The node template '{template.Name}' of bundle '{Name}' refers to '{path}', which the bundle can't give.");
        }
    }
}
