using Platform.Assets;

namespace Shell.Tests;

/// <summary>Builds asset bundles into the running engine's resource cache from files the test gives.</summary>
internal static class CacheBundles
{
    /// <summary>
    /// Builds bundle <paramref name="name"/> (a name relative to the cache folder) from text files given as
    /// (relative path, content), with assets under <paramref name="assetRoot"/>; returns its file path.
    /// </summary>
    public static string Build(string name, string assetRoot, params (string File, string Content)[] files)
    {
        var source = Path.Combine(App.persistentDataPath, "bundle-sources", name);
        if (Directory.Exists(source)) Directory.Delete(source, recursive: true);
        foreach (var (file, content) in files)
        {
            var path = Path.Combine(source, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
        var bundle = LoadAB.Instance.GetABpath(name);
        BundleBuilder.Build(source, bundle, assetRoot);
        return bundle;
    }
}
