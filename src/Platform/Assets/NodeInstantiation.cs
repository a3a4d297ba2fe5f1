using Platform.Scenes;

namespace Platform.Assets;

/// <summary><c>Node.Instantiate</c>: node templates are assets, so the scene graph itself knows nothing of them.</summary>
public static class NodeInstantiation
{
    extension(Node)
    {
        /// <summary>Builds a copy of a node template under <paramref name="parent"/> (null: a scene root) and returns its root.</summary>
        public static Node Instantiate(NodeTemplate template, Node? parent = null) => template.Instantiate(parent);
    }
}
