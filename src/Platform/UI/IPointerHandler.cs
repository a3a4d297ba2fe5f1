namespace Platform.UI;

/// <summary>
/// A component that reacts to pointer events. The event system asks <see cref="Handles"/> to find the
/// nearest node that takes an event kind, then calls <see cref="OnPointerEvent"/> on every enabled
/// handler component of that node that handles the kind.
/// </summary>
public interface IPointerHandler
{
    bool Handles(EventKind kind);

    void OnPointerEvent(EventKind kind, PointerEventData data);
}
