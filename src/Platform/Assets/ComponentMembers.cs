using System.Reflection;
using Platform.Scenes;
using Platform.Scripting;

namespace Platform.Assets;

/// <summary>The public members of a component that a template may set: instance fields and writable properties of its own types.</summary>
internal static class ComponentMembers
{
    /// <summary>The member's type and a setter, or null when the component has no such settable member.</summary>
    public static (Type Type, Action<object, object?> Set)? Find(Type componentType, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var member = Lookup(componentType, name, flags) ?? Lookup(componentType, name, flags | BindingFlags.IgnoreCase);
        return member switch
        {
            FieldInfo f => (f.FieldType, f.SetValue),
            PropertyInfo p => (p.PropertyType, p.SetValue),
            _ => null,
        };
    }

    private static MemberInfo? Lookup(Type type, string name, BindingFlags flags)
    {
        foreach (var m in type.GetMember(name, MemberTypes.Field | MemberTypes.Property, flags))
        {
            // The engine's own members (name, enabled, ...) are not template fields.
            if (m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(EngineObject) || m.DeclaringType == typeof(ScriptComponent)) continue;
            if (m is FieldInfo { IsInitOnly: false, IsLiteral: false }) return m;
            if (m is PropertyInfo p && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }) return m;
        }
        return null;
    }
}
