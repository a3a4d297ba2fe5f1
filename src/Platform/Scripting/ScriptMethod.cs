using System.Reflection;

namespace Platform.Scripting;

/// <summary>
/// A method of a script type, found by name and parameter count, ready to run. Exceptions thrown by
/// the script code reach the caller as they were thrown, with their own type and stack.
/// </summary>
public sealed class ScriptMethod
{
    private readonly MethodInvoker _invoker;

    internal ScriptMethod(MethodBase method)
    {
        Method = method;
        ParameterCount = method.GetParameters().Length;
        _invoker = MethodInvoker.Create(method);
    }

    public MethodBase Method { get; }
    public int ParameterCount { get; }

    /// <summary>Runs the method on <paramref name="target"/> (null for a static method) without arguments.</summary>
    public object? Invoke(object? target) => _invoker.Invoke(target);

    public object? Invoke(object? target, object? argument) => _invoker.Invoke(target, argument);

    public object? Invoke(object? target, Span<object?> arguments) => _invoker.Invoke(target, arguments);

    public override string ToString() => $"{ScriptTypeNames.Format(Method.DeclaringType!)}.{Method.Name}";
}
