namespace Platform.Scripting;

/// <summary>
/// A script method looked up once, on first need, and remembered for good, found or not. Wrappers keep
/// one slot per member they forward to. Filled without synchronisation: a race looks the method up twice.
/// </summary>
public struct ScriptMethodSlot
{
    private ScriptMethod? _method;
    private bool _lookedUp;

    /// <summary>The method <paramref name="name"/> (else <paramref name="fallbackName"/>) with the given parameter count, or null.</summary>
    public ScriptMethod? Resolve(ScriptDomain domain, Type type, string name, int? parameterCount, string? fallbackName = null)
    {
        if (!_lookedUp)
        {
            _method = domain.FindMethod(type, name, parameterCount);
            if (_method is null && fallbackName is not null) _method = domain.FindMethod(type, fallbackName, parameterCount);
            _lookedUp = true;
        }
        return _method;
    }
}
