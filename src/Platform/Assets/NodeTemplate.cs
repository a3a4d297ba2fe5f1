using System.Text;
using Platform.Scenes;
using static Platform.Assets.NodeTemplateFormat;

namespace Platform.Assets;

/// <summary>
/// A node tree with its components and their public fields, stored as JSON (see
/// <see cref="NodeTemplateFormat"/>), from which copies are made with <see cref="Instantiate"/>
/// (also reachable as <c>Node.Instantiate(template, parent)</c>).
/// </summary>
public sealed class NodeTemplate
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.OrdinalIgnoreCase);

    private NodeTemplate(NodeForm root, string name)
    {
        Root = root;
        Name = name;
        AssetReferences = NodeTemplateFormat.AssetReferences(root);
    }

    public string Name { get; set; }

    /// <summary>The paths of the assets its fields refer to.</summary>
    public IReadOnlyList<string> AssetReferences { get; }

    internal NodeForm Root { get; }

    /// <summary>A template from its JSON text; <see cref="InvalidDataException"/> naming the fault when it is no template.</summary>
    public static NodeTemplate Parse(string json, string name = "") => Parse(Encoding.UTF8.GetBytes(json), name);

    internal static NodeTemplate Parse(ReadOnlySpan<byte> json, string name) => new(NodeTemplateFormat.Read(json, name), name);

    /// <summary>Supplies the asset that a <c>{"$asset": path}</c> reference stands for.</summary>
    public void SetAsset(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _assets[path] = asset;
    }

    internal object? FindAsset(string path) => _assets.GetValueOrDefault(path);

    /// <summary>
    /// Builds a copy of the tree under <paramref name="parent"/> (or as a root of the scene being built)
    /// and returns its root. Every component's fields are set before its <c>Awake</c> runs. A component
    /// type or field that can't be found or set is left out with a warning.
    /// </summary>
    public Node Instantiate(Node? parent = null) => TemplateInstantiation.Run(this, parent);
}
