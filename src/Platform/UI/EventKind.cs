namespace Platform.UI;

/// <summary>The pointer events of the event system. The values are fixed.</summary>
public enum EventKind
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    BeginDrag = 5,
    Drag = 6,
    EndDrag = 7,
}
