using System.Collections;

namespace Platform.Scripting;

/// <summary>
/// Points where script hosting plugs into the engine. All are empty by default; the script host
/// installs handlers when a script domain is set up.
/// </summary>
public static class ScriptHooks
{
    /// <summary>Stands in for <c>Node.AddComponent&lt;T&gt;</c>; returns true when it handled the call.</summary>
    public delegate bool ComponentHandler(Node node, Type type, out object? result);

    public static ComponentHandler? AddComponent { get; set; }
    public static ComponentHandler? GetComponent { get; set; }

    /// <summary>Wraps a routine iterator before the engine runs it (null result: run it as given).</summary>
    public static Func<IEnumerator, IEnumerator?>? WrapRoutine { get; set; }

    internal static bool TryAdd(Node node, Type type, out object? result)
    {
        result = null;
        var h = AddComponent;
        return h is not null && h(node, type, out result);
    }

    internal static bool TryGet(Node node, Type type, out object? result)
    {
        result = null;
        var h = GetComponent;
        return h is not null && h(node, type, out result);
    }

    internal static IEnumerator Wrap(IEnumerator routine) => WrapRoutine?.Invoke(routine) ?? routine;

    /// <summary>Removes every handler (a new domain, or a test starting from a clean state).</summary>
    public static void Reset()
    {
        AddComponent = null;
        GetComponent = null;
        WrapRoutine = null;
    }
}
