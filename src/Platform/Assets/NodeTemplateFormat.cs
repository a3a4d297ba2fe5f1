using System.Text.Json;

namespace Platform.Assets;

/// <summary>
/// The JSON form of a node template (a ".node" file). Every member is optional but a component's type:
/// <code>
/// {
///   "name": "Panel", "active": true,
///   "position": {"x": 0, "y": 0, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 0}, "scale": {"x": 1, "y": 1, "z": 1},
///   "size": {"x": 200, "y": 100},
///   "components": [
///     {"type": "Game.Spinner", "enabled": true, "fields": {"speed": 90, "icon": {"$asset": "Assets/Data/ui/icon.png"}}}
///   ],
///   "children": [ { "name": "Label", ... } ]
/// }
/// </code>
/// Component types are full type names (or assembly-qualified). A field value is JSON for the
/// member's type, or a reference: <c>{"$asset": path}</c> (an asset of the same bundle),
/// <c>{"$node": "Child/Sub"}</c> (a node of the template by its path from the template's root, "" for
/// the root) or <c>{"$node": path, "$component": type}</c> (that node's component of that type).
/// </summary>
internal static class NodeTemplateFormat
{
    internal sealed class NodeForm
    {
        public string? name;
        public bool active = true;
        public Vec3 position;
        public Vec3 rotation;
        public Vec3 scale = Vec3.one;
        public Vec2 size;
        public List<ComponentForm> components = new();
        public List<NodeForm> children = new();
    }

    internal sealed class ComponentForm
    {
        public string? type;
        public bool enabled = true;
        public Dictionary<string, JsonElement> fields = new();
    }

    public const string AssetKey = "$asset";
    public const string NodeKey = "$node";
    public const string ComponentKey = "$component";

    /// <summary>The template's root; <see cref="InvalidDataException"/> naming the fault when the text is no template.</summary>
    public static NodeForm Read(ReadOnlySpan<byte> json, string name)
    {
        NodeForm? root;
        try
        {
            root = JsonSerializer.Deserialize<NodeForm>(json, AssetJson.Strict);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The node template '{name}' is not valid: {e.Message}", e);
        }
        if (root is null) throw new InvalidDataException($"The node template '{name}' is empty.");
        Check(root, root.name ?? name, name);
        return root;
    }

    private static void Check(NodeForm node, string path, string template)
    {
        if (node.components is null || node.children is null)
            throw new InvalidDataException($"The node template '{template}': node '{path}' has null components or children.");
        foreach (var c in node.components)
            if (string.IsNullOrWhiteSpace(c?.type))
                throw new InvalidDataException($"The node template '{template}': a component of node '{path}' has no type.");
        foreach (var child in node.children)
        {
            if (child is null) throw new InvalidDataException($"The node template '{template}': node '{path}' has a null child.");
            Check(child, path + "/" + (child.name ?? "Node"), template);
        }
    }

    /// <summary>The paths of every <c>{"$asset": path}</c> reference in the tree's field values, each once.</summary>
    public static List<string> AssetReferences(NodeForm root)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Walk(NodeForm n)
        {
            foreach (var c in n.components)
                foreach (var value in c.fields.Values) Collect(value);
            foreach (var child in n.children) Walk(child);
        }
        void Collect(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty(AssetKey, out var p) && p.ValueKind == JsonValueKind.String)
                {
                    if (seen.Add(p.GetString()!)) found.Add(p.GetString()!);
                    return;
                }
                foreach (var prop in e.EnumerateObject()) Collect(prop.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray()) Collect(item);
            }
        }
        Walk(root);
        return found;
    }
}
