using Platform.Scenes;
using Platform.UI;

namespace TALVOR.ATween.Core;

/// <summary>The group-opacity component that the opacity tweens of both generations write.</summary>
internal static class GroupOpacity
{
    /// <summary>The node's group-opacity component, added when it has none.</summary>
    public static CanvasGroup GetOrAdd(Node node) => node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
}
