namespace Platform.Scripting;

/// <summary>The adapters registered in one script domain, in registration order.</summary>
public sealed class ScriptAdapterRegistry
{
    private readonly ScriptDomain _domain;
    private readonly List<ScriptAdapter> _adapters = new();
    private readonly Action<ScriptRegistration> _record;

    internal ScriptAdapterRegistry(ScriptDomain domain, Action<ScriptRegistration> record)
    {
        _domain = domain;
        _record = record;
    }

    public IReadOnlyList<ScriptAdapter> All => _adapters;

    public void Register(ScriptAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        _adapters.Add(adapter);
        _record(new ScriptRegistration(ScriptRegistrationKind.Adapter, ScriptTypeNames.Format(adapter.GetType())));
    }

    /// <summary>The first adapter that names <paramref name="hostType"/> among its base types, or null.</summary>
    public ScriptAdapter? For(Type hostType)
    {
        foreach (var a in _adapters)
            foreach (var b in a.BaseTypes)
                if (b == hostType) return a;
        return null;
    }

    /// <summary>
    /// The host-side wrapper that stands for <paramref name="scriptObject"/> as a <paramref name="hostType"/>,
    /// made by the adapter registered for that type; null when there is none or the object is not of it.
    /// </summary>
    public object? Wrap(object scriptObject, Type hostType)
    {
        if (!hostType.IsInstanceOfType(scriptObject)) return null;
        return For(hostType)?.CreateWrapper(_domain, scriptObject);
    }
}
