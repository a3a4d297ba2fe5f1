using System.Text.RegularExpressions;
using Platform.Hosting;
using Platform.Scenes;

namespace TALVOR;

/// <summary>
/// What both component-singleton bases share: one live T per closed type, on a root node of its own
/// named T's simple name plus the node's hash code in "X" form, created on first use.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static readonly bool _keepAcrossLoads = DerivesFrom(typeof(ComponentSingleton<>));

    /// <summary>The one T of an engine run; a new run makes its own.</summary>
    private sealed class Holder
    {
        public T? Instance;
    }

    private static readonly RunState<Holder> Runs = new(() => new Holder());

    /// <summary>The live instance of the calling code's engine run; created when there is none (or it was destroyed).</summary>
    public static T Instance
    {
        get
        {
            var run = Runs.Current;
            if (run.Instance == null) run.Instance = Create();
            return run.Instance!;
        }
    }

    public static T Init() => Instance;

    /// <summary>Destroys the instance's node at the end of the frame.</summary>
    public static void Destroy()
    {
        if (Runs.Existing?.Instance is { } instance && instance) EngineObject.Destroy(instance.Node);
    }

    /// <summary>Destroys every active T whose node name holds T's simple name and eight hex digits; the nodes stay.</summary>
    public static void DestroyAll()
    {
        var pattern = new Regex(Regex.Escape(typeof(T).Name) + "[0-9A-F]{8}", RegexOptions.CultureInvariant);
        foreach (var c in Engine.Current.FindComponents<T>())
            if (pattern.IsMatch(c.name)) EngineObject.Destroy(c);
    }

    /// <summary>Empties the instance when it is this one; a stray T destroyed elsewhere leaves the live one in place.</summary>
    protected override void OnDestroy()
    {
        if (Runs.Existing is { } run && ReferenceEquals(run.Instance, this)) run.Instance = null;
    }

    private static bool DerivesFrom(Type genericBase)
    {
        for (var t = typeof(T).BaseType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == genericBase) return true;
        return false;
    }

    private static T Create()
    {
        var node = new Node();
        var component = node.AddComponent<T>();
        node.name = typeof(T).Name + node.GetHashCode().ToString("X");
        if (_keepAcrossLoads) node.KeepAcrossLoads();
        return component;
    }
}
