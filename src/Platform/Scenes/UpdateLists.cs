using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Scenes;

/// <summary>
/// The components that frame phase 4 starts and updates, kept in hierarchy order as the scene changes so
/// that no frame walks the scene. A component is listed while it is enabled on a node active in the
/// hierarchy and its type overrides <c>Start</c> or <c>Update</c>: in the start list until it has started,
/// then in the update list when it overrides <c>Update</c>. Leaving only marks the lists; entries that no
/// longer qualify are dropped, and moved nodes put back in order, at the start of the next phase.
/// <para>
/// A phase runs as if it had taken the components of the active nodes at its start: a component that
/// became active in the hierarchy or was added during the phase waits for the next frame, while one that
/// was only disabled joins at once and runs this phase if its place is still ahead.
/// </para>
/// </summary>
internal sealed class UpdateLists
{
    private static readonly ConditionalWeakTable<Type, StrongBox<FrameMethods>> MethodsByType = new();
    private static readonly MethodInfo BaseStart = BaseMethod(nameof(Component.Start));
    private static readonly MethodInfo BaseUpdate = BaseMethod(nameof(Component.Update));

    private readonly List<Component> _starting = new();
    private readonly List<Component> _updating = new();
    private readonly List<Component> _waiting = new();
    private List<Component>? _running;
    private int _cursor;
    private int _pass;
    private bool _inPass;
    private bool _compact;
    private bool _reorder;

    /// <summary>The component was added to, or its node became, active in the hierarchy.</summary>
    public void Activated(Component c)
    {
        if (_inPass && !c.IsListed) c.activatedInPass = _pass;
        Join(c);
    }

    /// <summary>The component may have become active and enabled (or started): it takes its place.</summary>
    public void Join(Component c)
    {
        if (!c.isActiveAndEnabled) return;
        c.activeForFrame = true;
        var methods = MethodsOf(c.GetType());
        bool start = !c.started && methods != FrameMethods.None && !c.inStartList;
        bool update = c.started && (methods & FrameMethods.Update) != 0 && !c.inUpdateList;
        if (!start && !update) return;
        if (_inPass && c.activatedInPass == _pass)
        {
            _waiting.Add(c);
            return;
        }
        if (start)
        {
            Insert(_starting, c);
            c.inStartList = true;
        }
        if (update)
        {
            Insert(_updating, c);
            c.inUpdateList = true;
        }
    }

    /// <summary>The component stopped being active and enabled, or was destroyed.</summary>
    public void Leave(Component c)
    {
        c.activeForFrame = false;
        if (c.IsListed) _compact = true;
    }

    /// <summary>Nodes holding listed components moved: the lists are put in order at the next phase.</summary>
    public void OrderChanged() => _reorder = true;

    /// <summary>Frame phase 4: Start of the listed components that have not started, then Update.</summary>
    public void Run()
    {
        Prepare();
        _pass++;
        _inPass = true;
        try
        {
            _running = _starting;
            for (_cursor = 0; _cursor < _starting.Count; _cursor++)
            {
                var c = _starting[_cursor];
                if (c.started || !c.activeForFrame) continue;
                c.started = true;
                _compact = true;
                try { c.Start(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Start on '{c.name}' failed"); }
                Join(c);
            }
            _running = _updating;
            for (_cursor = 0; _cursor < _updating.Count; _cursor++)
            {
                var c = _updating[_cursor];
                if (!c.activeForFrame) continue;
                try { c.Update(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Update on '{c.name}' failed"); }
            }
        }
        finally
        {
            _running = null;
            _inPass = false;
        }
    }

    // Between phases: drop what left, put moved nodes in order, then place what waited for this frame.
    private void Prepare()
    {
        if (_compact)
        {
            _compact = false;
            _starting.RemoveAll(c => !(c.inStartList = !c.started && c.activeForFrame));
            _updating.RemoveAll(c => !(c.inUpdateList = c.activeForFrame));
        }
        if (_reorder)
        {
            _reorder = false;
            _starting.Sort(Compare);
            _updating.Sort(Compare);
        }
        if (_waiting.Count == 0) return;
        foreach (var c in _waiting) Join(c);
        _waiting.Clear();
    }

    /// <summary>Places <paramref name="c"/> in hierarchy order; a place before the running cursor is behind it.</summary>
    private void Insert(List<Component> list, Component c)
    {
        int at = list.Count;
        if (at > 0 && Compare(list[at - 1], c) > 0)
        {
            int lo = 0, hi = at - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Compare(list[mid], c) > 0) hi = mid;
                else lo = mid + 1;
            }
            at = lo;
        }
        list.Insert(at, c);
        if (ReferenceEquals(list, _running) && at <= _cursor) _cursor++;
    }

    private static int Compare(Component a, Component b)
    {
        if (ReferenceEquals(a, b)) return 0;
        Node na = a.node!, nb = b.node!;
        int byNode = Node.CompareHierarchyOrder(na, nb);
        if (byNode != 0) return byNode;
        return na.components.IndexOf(a).CompareTo(nb.components.IndexOf(b));
    }

    [Flags]
    private enum FrameMethods { None = 0, Start = 1, Update = 2 }

    // Decided once per type: which of Start and Update it overrides.
    private static FrameMethods MethodsOf(Type type) => MethodsByType.GetValue(type, t => new(
        (Overrides(t, BaseStart) ? FrameMethods.Start : FrameMethods.None) | (Overrides(t, BaseUpdate) ? FrameMethods.Update : FrameMethods.None))).Value;

    private static bool Overrides(Type type, MethodInfo baseMethod)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared))
                if (m.IsVirtual && m.GetBaseDefinition() == baseMethod) return true;
        return false;
    }

    private static MethodInfo BaseMethod(string name) =>
        typeof(Component).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!;
}
