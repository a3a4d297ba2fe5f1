namespace Platform.UI;

/// <summary>
/// The listener lists of a toolkit event. Persistent listeners are part of the interface's design
/// (set up with the scene or template); run-time listeners are added by code, and
/// <see cref="RemoveAllListeners"/> removes only those. An invocation calls the persistent listeners,
/// then the run-time ones, each in the order added, as the lists stood when the invocation began.
/// </summary>
public abstract class UIEventBase<TAction> where TAction : Delegate
{
    private readonly List<TAction> _persistent = new();
    private readonly List<TAction> _runtime = new();
    private TAction[]? _calls;

    public int PersistentListenerCount => _persistent.Count;

    /// <summary>Number of run-time listeners.</summary>
    public int ListenerCount => _runtime.Count;

    public void AddListener(TAction listener) => Add(_runtime, listener);

    /// <summary>Removes the last run-time registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(TAction listener) => Remove(_runtime, listener);

    /// <summary>Removes every run-time listener; persistent listeners stay.</summary>
    public void RemoveAllListeners()
    {
        if (_runtime.Count == 0) return;
        _runtime.Clear();
        _calls = null;
    }

    public void AddPersistentListener(TAction listener) => Add(_persistent, listener);

    public void RemovePersistentListener(TAction listener) => Remove(_persistent, listener);

    private void Add(List<TAction> list, TAction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        list.Add(listener);
        _calls = null;
    }

    private void Remove(List<TAction> list, TAction listener)
    {
        int i = list.LastIndexOf(listener);
        if (i < 0) return;
        list.RemoveAt(i);
        _calls = null;
    }

    /// <summary>The listeners to call, persistent first; rebuilt only after a change.</summary>
    protected TAction[] Calls => _calls ??= [.. _persistent, .. _runtime];
}
