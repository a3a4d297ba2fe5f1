using System.Reflection;

namespace Platform.Scripting;

/// <summary>Host-method redirections of one script domain. The first registration for a method stays in force.</summary>
public sealed class ScriptRedirectionRegistry
{
    private readonly Dictionary<MethodInfo, ScriptRedirection> _handlers = new();
    private readonly Action<ScriptRegistration> _record;

    internal ScriptRedirectionRegistry(Action<ScriptRegistration> record) { _record = record; }

    /// <summary>Registers <paramref name="handler"/> for the generic method definition <paramref name="method"/>; false when one is already in force.</summary>
    public bool Register(MethodInfo method, ScriptRedirection handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        if (!method.IsGenericMethodDefinition)
            throw new ArgumentException($"'{Describe(method)}' is not a generic method definition.", nameof(method));
        if (!_handlers.TryAdd(method, handler)) return false;
        _record(new ScriptRegistration(ScriptRegistrationKind.Redirection, Describe(method)));
        return true;
    }

    public ScriptRedirection? For(MethodInfo method) => _handlers.GetValueOrDefault(method);

    /// <summary>"Platform.Scenes.Node.AddComponent&lt;T&gt;()".</summary>
    public static string Describe(MethodInfo method)
    {
        var generic = string.Join(", ", method.GetGenericArguments().Select(a => a.Name));
        var parameters = string.Join(", ", method.GetParameters().Select(p => ScriptTypeNames.Format(p.ParameterType)));
        return $"{ScriptTypeNames.Format(method.DeclaringType!)}.{method.Name}<{generic}>({parameters})";
    }
}
