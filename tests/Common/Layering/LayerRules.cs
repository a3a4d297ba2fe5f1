namespace Tests.Common.Layering;

/// <summary>
/// Layers of the groups of an assembly's types (namespaces, or source folders), lowest first. A group
/// uses its own types and those of the groups in layers below; never a group beside it in its layer or
/// one above. Every type belongs to exactly one group of the table.
/// </summary>
public sealed class LayerRules(string[][] layers, Func<TypeUses, IReadOnlyCollection<string>> groupsOf, string groupKind)
{
    /// <summary>Layers of namespaces; a type in the global namespace is in none.</summary>
    public static LayerRules ByNamespace(string[][] layers) =>
        new(layers, t => t.Namespace.Length == 0 ? [] : [t.Namespace], "namespace");

    /// <summary>
    /// Layers of source folders: a type's group is the first folder below <paramref name="root"/> (a
    /// path segment such as "src/Shell") of the files it was compiled from.
    /// </summary>
    public static LayerRules ByFolder(string[][] layers, string root) =>
        new(layers, t => t.Files.Select(f => FolderBelow(f, root)).OfType<string>().Distinct().ToArray(), "folder");

    private static string? FolderBelow(string file, string root)
    {
        var path = file.Replace('\\', '/');
        int at = path.IndexOf("/" + root.Trim('/') + "/", StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = path[(at + root.Trim('/').Length + 2)..];
        int slash = rest.IndexOf('/');
        return slash < 0 ? "" : rest[..slash];
    }

    public IReadOnlyList<string[]> Layers => layers;

    /// <summary>The layer of a group, or -1 when it is in none.</summary>
    public int LayerOf(string group) => Array.FindIndex(layers, l => l.Contains(group));

    /// <summary>Every broken rule, one line each: a type outside the table, or in more than one group, or a use of a group that isn't below.</summary>
    public IReadOnlyList<string> Violations(AssemblyDependencies assembly)
    {
        var groupOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var found = new List<string>();
        foreach (var type in assembly.Types)
        {
            var groups = groupsOf(type);
            if (groups.Count != 1)
                found.Add($"{type.FullName} is in {(groups.Count == 0 ? "no " + groupKind : "more than one " + groupKind + ": " + string.Join(", ", groups))}");
            else if (groups.First() is var group && LayerOf(group) < 0)
                found.Add($"{type.FullName} is in {groupKind} '{group}', which is in no layer");
            else groupOf[type.FullName] = groups.First();
        }

        foreach (var type in assembly.Types)
        {
            if (!groupOf.TryGetValue(type.FullName, out var group)) continue;
            int layer = LayerOf(group);
            foreach (var used in type.UsesTypes)
            {
                if (!groupOf.TryGetValue(used, out var usedGroup) || usedGroup == group) continue;
                int usedLayer = LayerOf(usedGroup);
                if (usedLayer < layer) continue;
                found.Add($"{type.FullName} ({group}, layer {layer}) uses {used} ({usedGroup}, layer {usedLayer}: {(usedLayer == layer ? "beside it" : "above it")})");
            }
        }
        return found;
    }
}
