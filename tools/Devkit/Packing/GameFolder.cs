using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Devkit.Packing;

/// <summary>An asset bundle to build: its name (the bundle file's name) and its source folder.</summary>
public sealed record BundleSource(string Name, string Folder);

/// <summary>A file packed as it is, under its '/'-separated path relative to the resource tree.</summary>
public sealed record LooseFile(string RelativePath, string File);

/// <summary>
/// What a game folder holds: the script assembly (<see cref="PackLayout.ScriptAssembly"/>), one folder
/// per bundle under <see cref="PackLayout.BundlesFolder"/> and loose files under
/// <see cref="PackLayout.FilesFolder"/>. Names starting with a dot are left out.
/// </summary>
public sealed record GameFolder(string ScriptAssembly, IReadOnlyList<BundleSource> Bundles, IReadOnlyList<LooseFile> Files)
{
    /// <summary>Names the pack writes itself, which neither a bundle nor a loose file may take.</summary>
    public static readonly string[] ReservedNames =
        [PackLayout.VersionFile, PackLayout.EncryptedAssembly, PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix, PackLayout.FirstRunArchive];

    /// <summary>
    /// Reads <paramref name="folder"/>. Anything that cannot be packed fails with an
    /// <see cref="InvalidDataException"/> listing every problem found.
    /// </summary>
    public static GameFolder Read(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (PathCheck.ExistingFolder(root) is string kind) throw new DirectoryNotFoundException($"The game folder '{folder}' {kind}.");
        var problems = new List<string>();

        var assembly = Path.Combine(root, PackLayout.ScriptAssembly);
        if (!File.Exists(assembly)) problems.Add($"{PackLayout.ScriptAssembly}: missing; the game folder must hold the built script assembly under this name");
        else if (!IsManagedAssembly(assembly)) problems.Add($"{PackLayout.ScriptAssembly}: not a .NET assembly");

        foreach (var entry in Visible(Directory.EnumerateFileSystemEntries(root)))
        {
            string name = Path.GetFileName(entry);
            bool known = name == PackLayout.ScriptAssembly
                || (name is PackLayout.BundlesFolder or PackLayout.FilesFolder && Directory.Exists(entry));
            if (!known) problems.Add($"{name}: unexpected; a game folder holds {PackLayout.ScriptAssembly}, {PackLayout.BundlesFolder}/ and {PackLayout.FilesFolder}/");
        }

        var bundles = new List<BundleSource>();
        var bundleFolder = Path.Combine(root, PackLayout.BundlesFolder);
        if (Directory.Exists(bundleFolder))
            foreach (var entry in Visible(Directory.EnumerateFileSystemEntries(bundleFolder)))
            {
                string name = Path.GetFileName(entry);
                string shown = $"{PackLayout.BundlesFolder}/{name}";
                if (!Directory.Exists(entry)) problems.Add($"{shown}: a file; each bundle is a folder");
                else if (ResourceName.Problem(name) is string problem) problems.Add($"{shown}: {problem}");
                else if (ReservedNames.Contains(name)) problems.Add($"{shown}: the pack writes a file of this name itself");
                else bundles.Add(new BundleSource(name, entry));
            }

        var files = new List<LooseFile>();
        var fileFolder = Path.Combine(root, PackLayout.FilesFolder);
        if (Directory.Exists(fileFolder))
            foreach (var file in Directory.EnumerateFiles(fileFolder, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(fileFolder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
                string shown = $"{PackLayout.FilesFolder}/{relative}";
                string first = relative.Split('/')[0];
                if (ResourceName.Problem(relative) is string problem) problems.Add($"{shown}: {problem}");
                else if (ReservedNames.Contains(relative)) problems.Add($"{shown}: the pack writes a file of this name itself");
                else if (bundles.Any(b => b.Name == first)) problems.Add($"{shown}: lies where the bundle '{first}' is written");
                else files.Add(new LooseFile(relative, file));
            }

        if (problems.Count > 0)
            throw new InvalidDataException($"The game folder '{folder}' can't be packed:\n  " + string.Join("\n  ", problems));
        return new GameFolder(assembly,
            bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToArray(),
            files.OrderBy(f => f.RelativePath, StringComparer.Ordinal).ToArray());
    }

    private static IEnumerable<string> Visible(IEnumerable<string> entries) =>
        entries.Where(e => !Path.GetFileName(e).StartsWith('.')).OrderBy(e => e, StringComparer.Ordinal);

    private static bool IsManagedAssembly(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            return pe.HasMetadata && pe.GetMetadataReader().IsAssembly;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
