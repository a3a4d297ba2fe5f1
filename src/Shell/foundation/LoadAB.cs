using Platform.Assets;
using TALVOR;

/// <summary>
/// Opens the asset bundles of the local resource cache and loads assets out of them. Each opened
/// bundle is kept, keyed by its full file path, with a use count: it is opened once, and released
/// (its loaded assets staying usable) when the count falls back to 0. The bundle table and the use
/// counts always have the same keys. A bundle file that is missing or damaged opens as nothing and
/// leaves no entry, so the next load tries the file again. One loader belongs to each engine run
/// (<see cref="Instance"/>); when the run quits, its bundles are released. Main thread only.
/// </summary>
public class LoadAB
{
    private const string ResourceBundle = "resource";
    private const string ResourcePrefix = "Assets/Data/resource/";
    private const string ResourcesBundle = "resources";
    private const string ResourcesPrefix = "Assets/Data/resources/";

    private static readonly RunState<LoadAB> Runs = new(() => new LoadAB(), loader => loader.ClearABManifest());

    /// <summary>The loader of the calling code's engine run: its bundles are released when the run quits.</summary>
    public static LoadAB Instance => Runs.Current;

    private readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> useCounts = new(StringComparer.Ordinal);

    /// <summary>The cache folder under the persistent data directory.</summary>
    public string CachePath { get; } = "dcache";

    /// <summary>
    /// The bundle <paramref name="abPath"/>, opened if it is not open yet, with its use count raised by 1;
    /// null, with a warning naming the file, when the file is missing or damaged.
    /// </summary>
    public AssetBundle? LoadABManifest(string abPath)
    {
        var path = GetABpath(abPath);
        if (!bundles.TryGetValue(path, out var bundle))
        {
            bundle = AssetBundle.LoadFromFile(path);
            if (bundle is null) return null;
            bundles.Add(path, bundle);
            useCounts.Add(path, 0);
        }
        useCounts[path]++;
        return bundle;
    }

    /// <summary>Lowers the use count of an open bundle by 1 and releases it when the count reaches 0.</summary>
    public void UnloadABManifest(string abPath)
    {
        var path = GetABpath(abPath);
        if (!useCounts.TryGetValue(path, out var count)) return;
        if (count - 1 > 0) useCounts[path] = count - 1;
        else Release(path);
    }

    /// <summary>Releases an open bundle whatever its use count.</summary>
    public void UnloadABManifestImmediate(string abPath)
    {
        var path = GetABpath(abPath);
        if (bundles.ContainsKey(path)) Release(path);
    }

    /// <summary>Releases every open bundle; the next loads open the files again.</summary>
    public void ClearABManifest()
    {
        foreach (var bundle in bundles.Values) bundle.Unload(false);
        bundles.Clear();
        useCounts.Clear();
    }

    /// <summary>The full file path of a bundle name: the persistent data directory, the cache folder and the name.</summary>
    public string GetABpath(string abpath)
    {
        ArgumentNullException.ThrowIfNull(abpath);
        return string.Join(Path.DirectorySeparatorChar, App.persistentDataPath, CachePath, abpath);
    }

    /// <summary>
    /// The asset <paramref name="path"/> of <paramref name="type"/> from bundle <paramref name="abpath"/>,
    /// or null. The bundle stays held (its use count raised) until it is unloaded or cleared.
    /// </summary>
    public object? LoadAssetAtPath(string abpath, string path, Type type) =>
        LoadABManifest(abpath)?.LoadAsset(path, type);

    /// <summary>As <see cref="LoadAssetAtPath(string, string, Type)"/>, typed; a missing asset is logged as a warning.</summary>
    public T? LoadAssetAtPath<T>(string abpath, string path) where T : class
    {
        var asset = LoadAssetAtPath(abpath, path, typeof(T)) as T;
        if (asset is null) Log.Warning(string.Format("bundle.LoadAsset Error:  {0} -> {1}", abpath, path));
        return asset;
    }

    /// <summary>The asset, loaded with the bundle held only for the duration of the call; the asset stays usable.</summary>
    public object? LoadOnce(string abpath, string path, Type type)
    {
        var bundle = LoadABManifest(abpath);
        if (bundle is null) return null;
        try
        {
            return bundle.LoadAsset(path, type);
        }
        finally
        {
            UnloadABManifest(abpath);
        }
    }

    /// <summary>
    /// As <see cref="LoadOnce(string, string, Type)"/> with the type given by name: looked up in the
    /// shell's own code first, then as given (assembly-qualified, or a type of the core library). A name
    /// that names no type loads nothing and is logged as a warning.
    /// </summary>
    public object? LoadOnce(string abpath, string path, string type)
    {
        var resolved = ResolveType(type);
        if (resolved is null)
        {
            Log.Warning($"LoadOnce: there is no type '{type}' to load '{path}' of bundle '{abpath}' as.");
            return null;
        }
        return LoadOnce(abpath, path, resolved);
    }

    // The shell's own type of that name, else the name as given; null for a name that names no type,
    // including one the runtime cannot parse or make (a malformed assembly name, a wrong number of
    // type arguments, an impossible type).
    private static Type? ResolveType(string type)
    {
        if (string.IsNullOrEmpty(type)) return null;
        try
        {
            return typeof(LoadAB).Assembly.GetType(type) ?? Type.GetType(type);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or TypeLoadException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The asset whatever its type, loaded with the bundle held only for the duration of the call.</summary>
    public object? LoadOnce(string abpath, string path) => LoadOnce(abpath, path, typeof(object));

    /// <summary>The asset as <typeparamref name="T"/>, loaded with the bundle held only for the duration of the call.</summary>
    public T? LoadOnce<T>(string abpath, string path) where T : class => LoadOnce(abpath, path, typeof(T)) as T;

    public static object? LoadAssetInPath(string abpath, string path, Type type) => Instance.LoadAssetAtPath(abpath, path, type);

    public static T? LoadAssetInPath<T>(string abpath, string path) where T : class => Instance.LoadAssetAtPath<T>(abpath, path);

    /// <summary>The asset "Assets/Data/resource/" + <paramref name="path"/> of bundle "resource".</summary>
    public static object? ResourceLoad(string path, Type type) => LoadAssetInPath(ResourceBundle, ResourcePrefix + path, type);

    /// <summary>The asset "Assets/Data/resources/" + <paramref name="path"/> of bundle "resources".</summary>
    public static T? ResourceLoad<T>(string path) where T : class => LoadAssetInPath<T>(ResourcesBundle, ResourcesPrefix + path);

    /// <summary>How many loads hold the bundle <paramref name="abPath"/>; 0 when it is not open.</summary>
    internal int UseCount(string abPath) => useCounts.GetValueOrDefault(GetABpath(abPath));

    /// <summary>The number of open bundles.</summary>
    internal int OpenCount => bundles.Count;

    private void Release(string path)
    {
        bundles[path].Unload(false);
        bundles.Remove(path);
        useCounts.Remove(path);
    }
}
