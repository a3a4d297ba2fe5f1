using Platform.Input;
using Platform.Hosting;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// Builds small interface trees for tests. The screen keeps its headless default (1280x720) and the
/// canvas its matching reference resolution, so canvas pixels are screen pixels and the canvas centre
/// is at (640, 360).
/// </summary>
internal static class UITestScene
{
    public static readonly Vec2 Centre = new(640, 360);

    public static Canvas Canvas(string name = "Canvas") => new Node(name).AddComponent<Canvas>();

    /// <summary>An image node of <paramref name="size"/> whose centre is offset by <paramref name="position"/> from its parent's.</summary>
    public static Image Image(Node parent, string name, Vec2 position, Vec2 size)
    {
        var node = new Node(name, parent) { localPosition = new Vec3(position.x, position.y, 0), Size = size };
        return node.AddComponent<Image>();
    }

    public static Image Image(Node parent, string name, float size = 100) => Image(parent, name, Vec2.zero, new Vec2(size, size));

    /// <summary>The pointer that the engine's event system reads, installed fresh.</summary>
    public static ManualPointerSource Pointer()
    {
        var source = new ManualPointerSource();
        Platform.Input.Pointer.Source = source;
        return source;
    }

    public static EventSystem Events => Engine.Current.Events;
}

/// <summary>Records the pointer events its node receives, for the kinds it is told to take.</summary>
internal sealed class EventRecorder : Component, IPointerHandler
{
    /// <summary>Where "Kind:node" lines go; share one list between recorders to see the order.</summary>
    public List<string> Into { get; set; } = new();

    public EventKind[] Kinds { get; set; } = Enum.GetValues<EventKind>();

    public bool Handles(EventKind kind) => Array.IndexOf(Kinds, kind) >= 0;

    public void OnPointerEvent(EventKind kind, PointerEventData data) => Into.Add($"{kind}:{Node.name}");
}
