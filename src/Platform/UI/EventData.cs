namespace Platform.UI;

/// <summary>Data handed to toolkit event listeners; pointer events pass a <see cref="PointerEventData"/>.</summary>
public class EventData
{
    public EventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    /// <summary>The event system that sent the event (null for data made without one).</summary>
    public EventSystem? EventSystem { get; }
}
