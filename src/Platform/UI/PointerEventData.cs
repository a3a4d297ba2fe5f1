using Platform.Input;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The state of the pointer that an event is about. The event system keeps one instance for the live
/// pointer and updates it every frame; positions are screen pixels, origin lower left, y up.
/// </summary>
public sealed class PointerEventData : EventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vec2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vec2 Delta { get; set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vec2 PressPosition { get; set; }

    public PointerButton Button { get; set; } = PointerButton.Left;

    /// <summary>The node of the topmost raycast-target graphic under the pointer, or null.</summary>
    public Node? Hit { get; set; }

    /// <summary>The node that received the press: the nearest handler of pointer-down, else of click.</summary>
    public Node? PressTarget { get; set; }

    /// <summary>The node that receives drag events for the current press, or null.</summary>
    public Node? DragTarget { get; set; }

    public bool IsDragging { get; set; }

    /// <summary>Whether releasing now can still count as a click (false once a drag began).</summary>
    public bool EligibleForClick { get; set; }
}
