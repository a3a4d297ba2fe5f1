using Platform.Scenes;

namespace Platform.Assets;

/// <summary>Finds component types by name among the loaded assemblies (the script assembly's included).</summary>
internal static class ComponentTypes
{
    /// <summary>The component type of that full or assembly-qualified name, or null.</summary>
    public static Type? Find(string name)
    {
        // Not cached: a script assembly loaded later (or unloaded) changes the answer.
        Type? type;
        try { type = Type.GetType(name, throwOnError: false); }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException) { type = null; }
        if (type is null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = assembly.GetType(name, throwOnError: false);
                if (type is not null) break;
            }
        }
        return type is not null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }
}
