using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Platform.Scenes;

namespace Platform.Scripting;

/// <summary>
/// The domain that downloaded script assemblies run in: one collectible load context on the .NET runtime
/// itself, so script code runs compiled, like host code. Host assemblies (the engine, the shell, the .NET
/// library) resolve to the copies the process already has, so script classes derive from host classes
/// and pass host delegates directly. The domain also keeps what the script host registers for the
/// script: adapters, host-method redirections, delegate shapes and conversions, and a log of every
/// registration in order. Everything here runs on the main thread.
/// </summary>
public sealed class ScriptDomain : IScriptRedirect
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly MethodInfo AddComponentMethod = typeof(Node).GetMethod(nameof(Node.AddComponent), 1, Type.EmptyTypes)!;
    private static readonly MethodInfo GetComponentMethod = typeof(Node).GetMethod(nameof(Node.GetComponent), 1, Type.EmptyTypes)!;

    private readonly ScriptLoadContext _context;
    private readonly List<Assembly> _assemblies = new();
    private readonly HashSet<Assembly> _scriptAssemblies = new();
    private readonly List<ScriptRegistration> _registrations = new();
    private readonly Dictionary<string, Type?> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<StaticMethodKey, ScriptMethod?> _staticMethods = new();
    private ScriptHooks? _activeIn;

    public ScriptDomain(string name = "scripts")
    {
        _context = new ScriptLoadContext(name);
        Adapters = new ScriptAdapterRegistry(this, _registrations.Add);
        Redirections = new ScriptRedirectionRegistry(_registrations.Add);
        Delegates = new ScriptDelegateRegistry(_registrations.Add);
    }

    public string Name => _context.Name!;

    /// <summary>The script assemblies loaded so far, in load order (for the domain's tests).</summary>
    internal IReadOnlyList<Assembly> Assemblies => _assemblies;

    public ScriptAdapterRegistry Adapters { get; }
    public ScriptRedirectionRegistry Redirections { get; }
    public ScriptDelegateRegistry Delegates { get; }

    /// <summary>Every registration made in this domain, in order (for the domain's tests).</summary>
    internal IReadOnlyList<ScriptRegistration> Registrations => _registrations;

    /// <summary>
    /// Loads an assembly image (no debug symbols) from <paramref name="image"/>, positioned at its start.
    /// An image that is not a valid assembly fails with the runtime's <see cref="BadImageFormatException"/>.
    /// </summary>
    public Assembly Load(Stream image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var assembly = _context.LoadFromStream(image);
        _assemblies.Add(assembly);
        _scriptAssemblies.Add(assembly);
        _types.Clear();
        _staticMethods.Clear();
        return assembly;
    }

    /// <summary>The script type with this full name ("Ns.Outer+Inner"), or null.</summary>
    public Type? FindType(string fullName)
    {
        if (_types.TryGetValue(fullName, out var cached)) return cached;
        Type? found = null;
        foreach (var a in _assemblies)
            if ((found = a.GetType(fullName)) is not null) break;
        _types[fullName] = found;
        return found;
    }

    /// <summary>True for a type defined in one of this domain's script assemblies; false for host types.</summary>
    public bool IsScriptType(Type type) => _scriptAssemblies.Contains(type.Assembly);

    /// <summary>Compiles every method of the named script type ahead of its first call; a host or unknown name does nothing.</summary>
    public void Prewarm(string typeName)
    {
        var type = FindType(typeName);
        if (type is null) return;
        foreach (var m in type.GetMethods(Declared)) Prepare(m);
        foreach (var c in type.GetConstructors(Declared)) Prepare(c);
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    /// <summary>
    /// Invokes the static method <paramref name="methodName"/> of the script type <paramref name="typeName"/>
    /// that takes as many parameters as there are <paramref name="arguments"/>. A missing type or method does
    /// nothing and returns null. The lookup is remembered; an exception from the script reaches the caller unwrapped.
    /// </summary>
    public object? Invoke(string typeName, string methodName, params object?[]? arguments)
    {
        int count = arguments?.Length ?? 0;
        var key = new StaticMethodKey(typeName, methodName, count);
        if (!_staticMethods.TryGetValue(key, out var method))
        {
            var type = FindType(typeName);
            method = type is null ? null : FindMethod(type, methodName, count, BindingFlags.Static);
            _staticMethods[key] = method;
        }
        if (method is null) return null;
        return count == 0 ? method.Invoke(null) : method.Invoke(null, arguments.AsSpan());
    }

    /// <summary>
    /// The method <paramref name="name"/> of a script type with <paramref name="parameterCount"/> parameters
    /// (null: any number), public or not, static or instance, declared on the type or on its script base
    /// classes (the nearest wins); host base classes are not searched. Null when there is none.
    /// </summary>
    public ScriptMethod? FindMethod(Type type, string name, int? parameterCount) =>
        FindMethod(type, name, parameterCount, BindingFlags.Static | BindingFlags.Instance);

    private ScriptMethod? FindMethod(Type type, string name, int? parameterCount, BindingFlags kinds)
    {
        for (var t = type; t is not null && IsScriptType(t); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly | kinds))
                if (m.Name == name && !m.ContainsGenericParameters && (parameterCount is null || m.GetParameters().Length == parameterCount))
                    return new ScriptMethod(m);
        return null;
    }

    /// <summary>The constructor without parameters of a script type, to run on an object made by <see cref="CreateObject"/>; null when it has none.</summary>
    public ScriptMethod? FindConstructor(Type type)
    {
        if (!IsScriptType(type)) return null;
        var ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        return ctor is null ? null : new ScriptMethod(ctor);
    }

    /// <summary>A new object of a script class with every field at its default value; no constructor runs.</summary>
    public object CreateObject(Type scriptType)
    {
        if (!IsScriptType(scriptType))
            throw new ArgumentException($"'{ScriptTypeNames.Format(scriptType)}' is not a type of script domain '{Name}'.", nameof(scriptType));
        return RuntimeHelpers.GetUninitializedObject(scriptType);
    }

    /// <summary>
    /// Makes this the domain that the calling code's engine run consults: generic component additions
    /// and lookups with a script type run this domain's redirections, and script iterators started as
    /// routines run through the adapter registered for <see cref="IEnumerator"/>.
    /// </summary>
    /// <remarks>
    /// One domain is active at a time in an engine's run: activating another while this one is active
    /// is refused, so code running in a domain can't put a domain of its own in the engine's place.
    /// </remarks>
    public void Activate() => Activate(SceneManager.Current.Hooks);

    internal void Activate(ScriptHooks hooks)
    {
        if (hooks.Redirect is ScriptDomain active && active != this)
            throw new InvalidOperationException($"Script domain '{active.Name}' is active: unload it before activating '{Name}'.");
        hooks.Redirect = this;
        _activeIn = hooks;
    }

    public bool IsActive => _activeIn?.Redirect == this;

    /// <summary>Lets the runtime free the script assemblies once nothing uses them; the engine stops consulting the domain.</summary>
    public void Unload()
    {
        if (IsActive) _activeIn!.Redirect = null;
        _activeIn = null;
        _context.Unload();
        IsUnloaded = true;
    }

    /// <summary>True once <see cref="Unload"/> has run.</summary>
    internal bool IsUnloaded { get; private set; }

    bool IScriptRedirect.TryAddComponent(Node node, Type type, out object? result) => TryRedirect(AddComponentMethod, node, type, out result);

    bool IScriptRedirect.TryGetComponent(Node node, Type type, out object? result) => TryRedirect(GetComponentMethod, node, type, out result);

    private bool TryRedirect(MethodInfo method, object target, Type typeArgument, out object? result)
    {
        result = null;
        if (!IsScriptType(typeArgument)) return false;
        var handler = Redirections.For(method);
        if (handler is null) return false;
        result = handler(this, target, typeArgument);
        return true;
    }

    IEnumerator? IScriptRedirect.WrapRoutine(IEnumerator routine) =>
        IsScriptType(routine.GetType()) ? Adapters.Wrap(routine, typeof(IEnumerator)) as IEnumerator : null;

    private readonly record struct StaticMethodKey(string Type, string Method, int Count);

    private sealed class ScriptLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        private static readonly AssemblyLoadContext Host = GetLoadContext(typeof(ScriptDomain).Assembly) ?? Default;

        // Everything a script assembly references resolves where the engine itself was loaded.
        protected override Assembly? Load(AssemblyName assemblyName) => Host.LoadFromAssemblyName(assemblyName);
    }
}
