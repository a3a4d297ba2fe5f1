using System.Collections;
using Platform.Scenes;

namespace Platform.Scripting;

/// <summary>
/// Base class of script components. Added by the engine directly, a script component is an ordinary
/// component. Added through a script domain, it is a script object that a host-side wrapper component
/// stands for (<see cref="Host"/>): the wrapper sits on the node and receives the engine's events, and
/// every member inherited from here reaches the wrapper: node, name, enabled flag, routines, identity,
/// destruction and the comparison with null.
/// </summary>
public abstract class ScriptComponent : Component
{
    // No initialiser: the constructor runs after the host has been bound and must not clear it.
    private Component? _host;

    /// <summary>The wrapper component this script object stands for; null for a component the engine added directly.</summary>
    public Component? Host => _host;

    /// <summary>Binds this script object to the wrapper that stands for it on the host side (once).</summary>
    public void BindHost(Component host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ReferenceEquals(host, this)) throw new ArgumentException("A component cannot stand for itself.", nameof(host));
        if (_host is not null) throw new InvalidOperationException("The script component is already bound to a host component.");
        _host = host;
    }

    public new Node Node => _host is null ? base.Node : _host.Node;

    public override string name
    {
        get => _host is null ? base.name : _host.name;
        set { if (_host is null) base.name = value; else _host.name = value; }
    }

    public new bool enabled
    {
        get => _host is null ? base.enabled : _host.enabled;
        set { if (_host is null) base.enabled = value; else _host.enabled = value; }
    }

    public new bool isActiveAndEnabled => _host is null ? base.isActiveAndEnabled : _host.isActiveAndEnabled;

    public new int InstanceId => _host is null ? base.InstanceId : _host.InstanceId;

    public new bool IsDestroyed => _host is null ? base.IsDestroyed : _host.IsDestroyed;

    public new bool IsAlive() => !IsDestroyed;

    public new Routine? StartRoutine(IEnumerator routine) => _host is null ? base.StartRoutine(routine) : _host.StartRoutine(routine);

    public new void StopRoutine(Routine? routine)
    {
        if (_host is null) base.StopRoutine(routine);
        else _host.StopRoutine(routine);
    }

    public new void StopAllRoutines()
    {
        if (_host is null) base.StopAllRoutines();
        else _host.StopAllRoutines();
    }

    /// <summary>Destroys an engine object at the end of the frame; for a hosted script component, its wrapper.</summary>
    public static new void Destroy(EngineObject? obj) => EngineObject.Destroy(HostOf(obj));

    /// <summary>Destroys an engine object now; for a hosted script component, its wrapper.</summary>
    public static new void DestroyImmediate(EngineObject? obj) => EngineObject.DestroyImmediate(HostOf(obj));

    private static EngineObject? HostOf(EngineObject? obj) => obj is ScriptComponent { _host: { } host } ? host : obj;

    public override int GetHashCode() => _host is null ? base.GetHashCode() : _host.GetHashCode();

    public override bool Equals(object? obj)
    {
        if (obj is ScriptComponent other) obj = HostOf(other);
        return _host is null ? base.Equals(obj) : _host.Equals(obj);
    }

    public static bool operator ==(ScriptComponent? a, ScriptComponent? b) => HostOf(a) == HostOf(b);

    public static bool operator !=(ScriptComponent? a, ScriptComponent? b) => !(a == b);

    public static implicit operator bool(ScriptComponent? c) => c is not null && !c.IsDestroyed;
}
