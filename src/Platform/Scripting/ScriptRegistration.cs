namespace Platform.Scripting;

/// <summary>What a registration in a script domain made: the record its tests read.</summary>
internal enum ScriptRegistrationKind
{
    Adapter,
    Redirection,
    ActionShape,
    FunctionShape,
    DelegateConversion,
}

/// <summary>One registration made in a script domain: its kind and what it names, e.g. "System.Action&lt;System.Int32&gt;".</summary>
internal readonly record struct ScriptRegistration(ScriptRegistrationKind Kind, string Subject)
{
    public override string ToString() => $"{Kind} {Subject}";
}
