using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Calls listeners for chosen pointer events of its node: one <see cref="Entry"/> per event kind. It
/// takes only the kinds it has entries for; other kinds go on to the node's parents.
/// </summary>
public class EventTrigger : Component, IPointerHandler
{
    /// <summary>An event kind and the listeners called for it.</summary>
    public sealed class Entry
    {
        public EventKind Kind { get; set; }

        public UIEvent<EventData> Callback { get; set; } = new();
    }

    private List<Entry> _entries = new();

    public List<Entry> Entries
    {
        get => _entries;
        set => _entries = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool Handles(EventKind kind)
    {
        foreach (var e in _entries)
            if (e.Kind == kind) return true;
        return false;
    }

    /// <summary>Invokes every entry of <paramref name="kind"/>, in list order.</summary>
    public void OnPointerEvent(EventKind kind, PointerEventData data)
    {
        var entries = _entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Kind == kind) entries[i].Callback.Invoke(data);
    }
}
