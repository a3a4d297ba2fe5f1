namespace Platform.Scripting;

public enum ScriptRegistrationKind
{
    Adapter,
    Redirection,
    ActionShape,
    FunctionShape,
    DelegateConversion,
}

/// <summary>One registration made in a script domain: its kind and what it names, e.g. "System.Action&lt;System.Int32&gt;".</summary>
public readonly record struct ScriptRegistration(ScriptRegistrationKind Kind, string Subject)
{
    public override string ToString() => $"{Kind} {Subject}";
}
