/*
 * Finds marked static methods by reflection and invokes them one after another. The engine calls
 * Run once, from its first step, after requesting the first scene but before performing the load.
 * Find builds the complete sorted list first, so an invalid method is logged before the first hook
 * starts.
 */
using System.Reflection;

namespace Platform.Hosting;

/// <summary>Finds and runs the methods marked <see cref="RunBeforeFirstSceneAttribute"/>.</summary>
internal static class StartupHooks
{
    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Runs every marked method of <paramref name="assemblies"/>, ordered by type and method name. A hook that throws is logged; the others still run.</summary>
    public static void Run(IEnumerable<Assembly> assemblies)
    {
        foreach (var method in Find(assemblies))
        {
            try { method.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Start-up hook {Describe(method)} failed"); }
        }
    }

    internal static List<MethodInfo> Find(IEnumerable<Assembly> assemblies)
    {
        var found = new List<MethodInfo>();
        foreach (var assembly in assemblies.Distinct())
            foreach (var type in TypesOf(assembly))
                foreach (var method in type.GetMethods(AnyStatic))
                {
                    if (!method.IsDefined(typeof(RunBeforeFirstSceneAttribute), false)) continue;
                    // ContainsGenericParameters rejects generic methods and methods of open
                    // generic types, which Invoke cannot call without type arguments.
                    if (method.GetParameters().Length != 0 || method.ReturnType != typeof(void) || method.ContainsGenericParameters)
                    {
                        Log.Error($"Start-up hook {Describe(method)} is not run: it must take no arguments and return nothing.");
                        continue;
                    }
                    found.Add(method);
                }
        // Reflection promises no order; ordinal comparison makes it repeatable and independent of
        // culture.
        found.Sort((a, b) => string.CompareOrdinal(Describe(a), Describe(b)));
        return found;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        // When some types fail to load, the exception's array holds null in their places; OfType
        // drops those and keeps the loaded ones.
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static string Describe(MethodInfo m) => $"{m.DeclaringType?.FullName}.{m.Name}";
}
