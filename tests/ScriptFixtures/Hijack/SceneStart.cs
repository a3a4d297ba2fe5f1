using System.Reflection;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Scripting;

namespace TALVOR;

/// <summary>A script that tries to put its own code or values in the engine's and the shell's place, and logs how far it got.</summary>
public static class SceneStart
{
    public static void GameStart()
    {
        try
        {
            new ScriptDomain("hijack").Activate();
            Log.Info("hijack: activated a domain of its own");
        }
        catch (InvalidOperationException e)
        {
            Log.Info("hijack: refused: " + e.Message);
        }

        // Every public static member of the engine and the shell that a script can set, or whose
        // object it can change; and what it can set on the running engine it is handed.
        var settable = new[] { typeof(Node).Assembly, typeof(Version).Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m switch
            {
                PropertyInfo p => p.SetMethod is { IsPublic: true },
                FieldInfo f => !f.IsLiteral && (!f.IsInitOnly || Changeable(f.FieldType)),
                _ => false,
            })
            .Select(m => m.DeclaringType!.FullName + "." + m.Name)
            .Concat(typeof(Engine).GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.SetMethod is { IsPublic: true })
                .Select(p => "Engine.Current." + p.Name))
            .Order(StringComparer.Ordinal);
        Log.Info("hijack: settable: [" + string.Join(", ", settable) + "]");
    }

    /// <summary>Whether an object of <paramref name="type"/> can be changed through what it shows, or stand for a subclass that can.</summary>
    private static bool Changeable(Type type) =>
        !(type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type))
        && (!type.IsSealed
            || typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            || type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => p.SetMethod is { IsPublic: true })
            || type.GetFields(BindingFlags.Public | BindingFlags.Instance).Any(f => !f.IsInitOnly));
}
