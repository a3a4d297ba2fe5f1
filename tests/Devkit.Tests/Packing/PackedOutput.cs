using Devkit.Packing;

namespace Devkit.Tests.Packing;

/// <summary>A pack's output as its readers see it, and what lies in it on disk.</summary>
internal static class PackedOutput
{
    /// <summary>
    /// Every file reached under OUT/server (the pack's own store left out) and OUT/packaged, links followed,
    /// by its '/'-separated path in OUT, with its bytes.
    /// </summary>
    public static Dictionary<string, byte[]> Snapshot(string outFolder)
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var folder in new[] { PackLayout.ServerFolder, PackLayout.PackagedFolder })
        {
            string root = Path.Combine(outFolder, folder);
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(outFolder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!relative.StartsWith($"{PackLayout.ServerFolder}/{PackLayout.StoreFolder}/", StringComparison.Ordinal)) files[relative] = File.ReadAllBytes(file);
            }
        }
        return files;
    }

    public static void AssertSame(Dictionary<string, byte[]> expected, Dictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[path]), $"{path} changed");
    }

    /// <summary>The files on disk under <paramref name="folder"/> (links not followed) whose bytes are <paramref name="bytes"/>.</summary>
    public static string[] FilesHolding(string folder, byte[] bytes)
    {
        if (!Directory.Exists(folder)) return [];
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = false };
        return Directory.EnumerateFiles(folder, "*", options)
            .Where(f => new FileInfo(f).Length == bytes.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes))
            .ToArray();
    }

    /// <summary>The names in the pack's store: the current link, the lock and the generations.</summary>
    public static string[] StoreEntries(string outFolder) =>
        Directory.EnumerateFileSystemEntries(Path.Combine(outFolder, PackLayout.ServerFolder, PackLayout.StoreFolder))
            .Select(e => Path.GetFileName(e).StartsWith(PackLayout.GenerationPrefix, StringComparison.Ordinal) ? PackLayout.GenerationPrefix + "*" : Path.GetFileName(e))
            .Order(StringComparer.Ordinal)
            .ToArray();
}
