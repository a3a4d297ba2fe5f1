using Platform.Scripting;

/// <summary>The text form that every script wrapper gives for its script object.</summary>
internal static class ScriptObjectText
{
    /// <summary>
    /// The script object's own text when its class overrides <see cref="object.ToString"/>; otherwise the
    /// class's full name with its generic arguments ("Game.Pool&lt;Game.Item&gt;").
    /// </summary>
    public static string Of(ScriptDomain domain, object scriptObject)
    {
        var type = scriptObject.GetType();
        var toString = type.GetMethod(nameof(ToString), Type.EmptyTypes)!;
        return domain.IsScriptType(toString.DeclaringType!) ? scriptObject.ToString() ?? "" : ScriptTypeNames.Format(type);
    }
}
