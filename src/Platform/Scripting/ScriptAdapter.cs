namespace Platform.Scripting;

/// <summary>
/// Lets script classes derive from host base types: names the host types a script class may derive
/// from, the host class that stands in for such a script object, and makes one for a given object.
/// </summary>
public abstract class ScriptAdapter
{
    /// <summary>Host classes or interfaces that script classes may derive from or implement.</summary>
    public abstract IReadOnlyList<Type> BaseTypes { get; }

    /// <summary>The host class whose instances stand in for script objects on the host side.</summary>
    public abstract Type WrapperType { get; }

    /// <summary>Makes a new wrapper holding <paramref name="scriptObject"/> and <paramref name="domain"/>.</summary>
    public abstract object CreateWrapper(ScriptDomain domain, object scriptObject);
}
