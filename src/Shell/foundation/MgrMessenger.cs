/// <summary>
/// The process-wide message bus: event names (ordinal) mapped to an ordered list of callbacks of one
/// exact signature, either without an argument or with one argument of a type T. Main thread only.
/// </summary>
public static class MgrMessenger
{
    /// <summary>Event name to its callbacks, one multicast delegate per name; a name is present only while it has callbacks.</summary>
    private static readonly Dictionary<string, Delegate> eventTable = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="callback"/> the only callback of <paramref name="evtType"/>, whatever it had before.</summary>
    public static void On(string evtType, Action callback) => Set(evtType, callback);

    /// <inheritdoc cref="On(string, Action)"/>
    public static void On<T>(string evtType, Action<T> callback) => Set(evtType, callback);

    /// <summary>Appends <paramref name="callback"/> to the callbacks of <paramref name="evtType"/>, which must take no argument.</summary>
    public static void Add(string evtType, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!eventTable.TryGetValue(evtType, out var list)) eventTable[evtType] = callback;
        else if (list.GetType() != typeof(Action)) throw new InvalidCastException("加入的回调函数类型不一致");
        else eventTable[evtType] = Delegate.Combine(list, callback);
    }

    /// <summary>Appends <paramref name="callback"/> to the callbacks of <paramref name="evtType"/>, which must take a <typeparamref name="T"/>.</summary>
    public static void Add<T>(string evtType, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!eventTable.TryGetValue(evtType, out var list)) eventTable[evtType] = callback;
        else eventTable[evtType] = Delegate.Combine(Checked<Action<T>>(evtType, list), callback);
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/>; the name goes when its last callback does.</summary>
    public static void Remove(string evtType, Action callback) => RemoveLast(evtType, callback);

    /// <inheritdoc cref="Remove(string, Action)"/>
    public static void Remove<T>(string evtType, Action<T> callback) => RemoveLast(evtType, callback);

    /// <summary>Removes <paramref name="evtType"/> and all its callbacks.</summary>
    public static void Off(string evtType) => eventTable.Remove(evtType);

    /// <summary>
    /// Calls the callbacks of <paramref name="evtType"/> as they are at this moment, in order. A name whose
    /// callbacks take an argument is removed instead, calling nothing. A callback's exception ends the emit.
    /// </summary>
    public static void Emit(string evtType)
    {
        if (!eventTable.TryGetValue(evtType, out var list)) return;
        if (list.GetType() == typeof(Action)) ((Action)list)();
        else eventTable.Remove(evtType);
    }

    /// <summary>
    /// Calls the callbacks of <paramref name="evtType"/> with <paramref name="argument"/>, as they are at this
    /// moment, in order. A name whose callbacks have another signature is removed instead, calling nothing.
    /// </summary>
    public static void Emit<T>(string evtType, T argument)
    {
        if (!eventTable.TryGetValue(evtType, out var list)) return;
        if (list.GetType() == typeof(Action<T>)) ((Action<T>)list)(argument);
        else eventTable.Remove(evtType);
    }

    /// <summary>Removes every name.</summary>
    public static void Clear() => eventTable.Clear();

    /// <summary>Removes every name for which <paramref name="matchfun"/> returns true (all names are tested first).</summary>
    public static void RemoveMatched(Func<string, bool> matchfun)
    {
        ArgumentNullException.ThrowIfNull(matchfun);
        var matched = eventTable.Keys.Where(matchfun).ToList();
        foreach (var name in matched) eventTable.Remove(name);
    }

    private static void Set(string evtType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        eventTable[evtType] = callback;
    }

    private static void RemoveLast<TCallback>(string evtType, TCallback callback) where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!eventTable.TryGetValue(evtType, out var list)) return;
        var rest = Delegate.Remove(Checked<TCallback>(evtType, list), callback);
        if (rest is null) eventTable.Remove(evtType);
        else eventTable[evtType] = rest;
    }

    /// <summary><paramref name="list"/> as <typeparamref name="TCallback"/>, which must be its exact type.</summary>
    private static TCallback Checked<TCallback>(string evtType, Delegate list) where TCallback : Delegate =>
        list.GetType() == typeof(TCallback)
            ? (TCallback)list
            : throw new InvalidCastException($"The callbacks of '{evtType}' are {list.GetType()}, not {typeof(TCallback)}.");
}
