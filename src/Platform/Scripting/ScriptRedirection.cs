namespace Platform.Scripting;

/// <summary>
/// Stands in for a generic host method with one type argument: called with the call's target object
/// and type argument, returns the call's result.
/// </summary>
public delegate object? ScriptRedirection(ScriptDomain domain, object? target, Type typeArgument);
