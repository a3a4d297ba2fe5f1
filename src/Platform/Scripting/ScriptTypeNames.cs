using System.Text;

namespace Platform.Scripting;

/// <summary>Type names as script code spells them: full names, generic arguments in angle brackets.</summary>
public static class ScriptTypeNames
{
    /// <summary>"Ns.Outer+Inner&lt;System.Int32, Ns.Item&gt;" for a constructed type; the plain full name otherwise.</summary>
    public static string Format(Type type)
    {
        if (type.IsGenericParameter) return type.Name;
        if (!type.IsGenericType) return type.FullName ?? type.Name;
        var definition = type.GetGenericTypeDefinition();
        var sb = new StringBuilder();
        foreach (var c in WithoutArity(definition.FullName ?? definition.Name)) sb.Append(c);
        sb.Append('<');
        var args = type.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Format(args[i]));
        }
        return sb.Append('>').ToString();
    }

    // "Outer`1+Inner`2" -> "Outer+Inner".
    private static IEnumerable<char> WithoutArity(string name)
    {
        bool skipping = false;
        foreach (var c in name)
        {
            if (c == '`') { skipping = true; continue; }
            if (skipping && char.IsAsciiDigit(c)) continue;
            skipping = false;
            yield return c;
        }
    }
}
