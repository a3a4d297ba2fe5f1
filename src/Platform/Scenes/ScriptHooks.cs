using System.Collections;

namespace Platform.Scenes;

/// <summary>
/// What script hosting does for scenes: generic component additions and lookups with a script type,
/// and script iterators started as routines. Script hosting implements it; scenes only call it.
/// </summary>
internal interface IScriptRedirect
{
    /// <summary>Stands in for <c>Node.AddComponent&lt;T&gt;</c>; true when it handled the call.</summary>
    bool TryAddComponent(Node node, Type type, out object? result);

    /// <summary>Stands in for <c>Node.GetComponent&lt;T&gt;</c>; true when it handled the call.</summary>
    bool TryGetComponent(Node node, Type type, out object? result);

    /// <summary>The iterator the engine runs for <paramref name="routine"/>; null: run it as given.</summary>
    IEnumerator? WrapRoutine(IEnumerator routine);
}

/// <summary>A scene manager's script redirect: empty until a script domain is activated, then that domain's.</summary>
internal sealed class ScriptHooks
{
    public IScriptRedirect? Redirect { get; set; }

    public bool TryAdd(Node node, Type type, out object? result)
    {
        result = null;
        return Redirect is { } r && r.TryAddComponent(node, type, out result);
    }

    public bool TryGet(Node node, Type type, out object? result)
    {
        result = null;
        return Redirect is { } r && r.TryGetComponent(node, type, out result);
    }

    public IEnumerator Wrap(IEnumerator routine) => Redirect?.WrapRoutine(routine) ?? routine;
}
