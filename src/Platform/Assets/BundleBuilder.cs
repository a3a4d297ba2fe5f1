using System.IO.Compression;
using System.Text.Json;

namespace Platform.Assets;

/// <summary>
/// Builds a bundle from a folder. Every file is an asset whose kind comes from its extension
/// (.png .jpg .jpeg texture, .txt .json text, .bytes binary, .wav .ogg audio, .mat material, .node node
/// template) and whose full path is the asset root followed by its path in the folder. An image
/// with a side file named after it plus ".sprite" (icon.png and icon.png.sprite) is a sprite instead;
/// the side file holds <c>{"rect": {"x": 0, "y": 0, "width": 16, "height": 16}}</c> in pixels from the
/// image's lower-left corner, or <c>{}</c> for the whole image. Files and folders whose names start
/// with a dot are left out. Every asset is decoded once while building, so a bundle never holds an
/// asset that can't be loaded. The output depends only on the files' paths and bytes: building the
/// same folder twice gives the same file.
/// </summary>
public static class BundleBuilder
{
    public const string SpriteSuffix = ".sprite";

    // Zip times have no zone and start in 1980; every entry gets this one.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private sealed record Source(ManifestEntry Asset, string File);

    private sealed class SpriteForm
    {
        public Rect? rect = null;
    }

    /// <summary>
    /// Builds <paramref name="outputFile"/> from <paramref name="sourceFolder"/> and returns the full
    /// paths of its assets. <paramref name="assetRoot"/> defaults to "Assets/Data/" + the folder's name
    /// + "/". Problems with the folder's files fail the build with an <see cref="InvalidDataException"/>
    /// that lists them all; an existing output file is replaced only by a complete new one.
    /// </summary>
    public static IReadOnlyList<string> Build(string sourceFolder, string outputFile, string? assetRoot = null)
    {
        var source = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"The bundle source folder '{sourceFolder}' doesn't exist.");
        var output = Path.GetFullPath(outputFile);
        var root = (assetRoot ?? $"Assets/Data/{Path.GetFileName(Path.TrimEndingDirectorySeparator(source))}/").Replace('\\', '/');
        if (root.Length > 0 && !root.EndsWith('/')) root += "/";

        var problems = new List<string>();
        var sources = Collect(source, output, root, problems);
        Validate(sources, problems);
        var manifest = BundleManifest.Write(sources.Select(s => s.Asset));
        if (manifest.Length > BundleManifest.MaxSize)
            problems.Add($"its manifest would be {manifest.Length} bytes, more than a bundle may have ({BundleManifest.MaxSize}): split the folder");
        if (problems.Count > 0)
            throw new InvalidDataException($"The bundle can't be built from '{sourceFolder}':\n  " + string.Join("\n  ", problems));

        Write(output, manifest, sources);
        return sources.Select(s => s.Asset.Path).ToArray();
    }

    private static List<Source> Collect(string source, string output, string root, List<string> problems)
    {
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Where(f => !string.Equals(Path.GetFullPath(f), output, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        var sideFiles = files.Where(f => f.EndsWith(SpriteSuffix, StringComparison.OrdinalIgnoreCase)).ToHashSet();

        var sprites = new HashSet<string>();
        var sources = new List<Source>();
        var paths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var rel in files)
        {
            if (sideFiles.Contains(rel)) continue;
            var kind = AssetKinds.FromExtension(rel);
            if (kind is null)
            {
                problems.Add($"{rel}: no asset kind is built from this extension (known: {string.Join(" ", AssetKinds.Extensions)})");
                continue;
            }
            Rect? rect = null;
            if (sideFiles.Contains(rel + SpriteSuffix))
            {
                sprites.Add(rel + SpriteSuffix);
                if (kind != AssetKind.Texture) { problems.Add($"{rel}{SpriteSuffix}: only images can be sprites"); continue; }
                kind = AssetKind.Sprite;
                if (!TryReadSprite(Path.Combine(source, rel + SpriteSuffix), out rect, out var problem)) { problems.Add($"{rel}{SpriteSuffix}: {problem}"); continue; }
            }
            var path = root + rel;
            if (!paths.TryAdd(path, rel)) { problems.Add($"{rel}: has the same path as {paths[path]} when case is ignored"); continue; }
            sources.Add(new Source(new ManifestEntry(path, kind.Value, path, rect), Path.Combine(source, rel)));
        }
        foreach (var orphan in sideFiles.Except(sprites)) problems.Add($"{orphan}: there is no image '{orphan[..^SpriteSuffix.Length]}' for this sprite");
        return sources;
    }

    private static bool TryReadSprite(string file, out Rect? rect, out string? problem)
    {
        rect = null;
        problem = null;
        try
        {
            rect = JsonSerializer.Deserialize<SpriteForm>(File.ReadAllBytes(file), AssetJson.Strict)?.rect;
            return true;
        }
        catch (JsonException e)
        {
            problem = "not a sprite description: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes every asset as loading would, and checks that templates refer only to assets of the bundle.</summary>
    private static void Validate(List<Source> sources, List<string> problems)
    {
        var paths = sources.Select(s => s.Asset.Path).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var s in sources)
        {
            try
            {
                if (AssetDecoder.Decode(s.Asset, File.ReadAllBytes(s.File)) is NodeTemplate template)
                    foreach (var missing in template.AssetReferences.Where(r => !paths.Contains(r)))
                        problems.Add($"{s.Asset.Path}: refers to '{missing}', which is not in the bundle");
            }
            catch (InvalidDataException e)
            {
                problems.Add($"{s.Asset.Path}: {e.Message}");
            }
        }
    }

    private static void Write(string output, byte[] manifest, List<Source> sources)
    {
        var directory = Path.GetDirectoryName(output)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, "." + Path.GetFileName(output) + ".building");
        try
        {
            using (var zip = new ZipArchive(new FileStream(temporary, FileMode.Create, FileAccess.Write), ZipArchiveMode.Create))
            {
                // The manifest comes first and uncompressed: opening a bundle reads it whole.
                AddEntry(zip, BundleManifest.EntryName, manifest, CompressionLevel.NoCompression);
                foreach (var s in sources)
                    AddEntry(zip, s.Asset.Entry, File.ReadAllBytes(s.File),
                        AssetKinds.IsCompressed(s.File) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            }
            File.Move(temporary, output, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
