using System.Reflection;
using Platform.Scenes;
using Platform.Scripting;

namespace TALVOR;

/// <summary>A script that tries to put its own code in the engine's place, and logs how far it got.</summary>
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

        // Any public static member that takes a delegate would let the script swap the engine's code.
        var settable = typeof(Node).Assembly.GetExportedTypes()
            .SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m switch
            {
                PropertyInfo p => p.CanWrite && p.SetMethod!.IsPublic && typeof(Delegate).IsAssignableFrom(p.PropertyType),
                FieldInfo f => !f.IsInitOnly && !f.IsLiteral && typeof(Delegate).IsAssignableFrom(f.FieldType),
                _ => false,
            })
            .Select(m => m.DeclaringType!.FullName + "." + m.Name);
        Log.Info("hijack: settable hooks: [" + string.Join(", ", settable) + "]");
    }
}
