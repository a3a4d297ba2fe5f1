using System.Collections;

namespace Platform.Scenes;

/// <summary>
/// Behaviour attached to one node. The lifecycle methods are called by the engine on the main thread:
/// <see cref="Awake"/> when added, <see cref="OnEnable"/> when enabled and active in the hierarchy,
/// <see cref="Start"/> once before the first <see cref="Update"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component : EngineObject
{
    internal Node? node;
    private bool _enabled = true;
    private bool _enableDelivered;
    internal bool started;
    internal List<Routine>? routines;

    // Kept by the engine's update lists (UpdateLists).
    internal bool inStartList;
    internal bool inUpdateList;
    internal int activatedInPass;
    internal bool activeForFrame;  // isActiveAndEnabled as last reported to the lists, read without touching the node

    internal bool IsListed => inStartList || inUpdateList;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException("The component is not attached to a node.");

    public override string name { get => node?.name ?? ""; set { if (node is not null) node.name = value; } }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || node is null) return;
            var scenes = SceneManager.Current;
            scenes.Changed();
            if (value && node.ActiveInHierarchy)
            {
                DeliverEnable();
                scenes.Updates.Join(this);
            }
            else if (!value)
            {
                DeliverDisable();
                scenes.Updates.Leave(this);
            }
        }
    }

    /// <summary>Calls a lifecycle method; an exception is logged and does not stop the frame.</summary>
    internal static void Guard(Component c, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{what} on '{c.name}' failed"); }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && node is not null && node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Something that places the graphics under this component changed: the interface walks its trees again.</summary>
    private protected void DrawingChanged()
    {
        if (node is not null) EngineContext.CurrentOrNull?.Get<SceneManager>().Changed();
    }

    /// <summary>Something this component draws with changed, and nothing moved: the interface draws again.</summary>
    private protected void ContentChanged()
    {
        if (node is not null) EngineContext.CurrentOrNull?.Get<SceneManager>().ContentChanged(this);
    }

    internal void Created()
    {
        Guard(this, "Awake", Awake);
        if (IsDestroyed || !node!.ActiveInHierarchy) return;
        if (_enabled) DeliverEnable();
        SceneManager.Current.Updates.Activated(this);
    }

    internal void HierarchyActivated()
    {
        if (_enabled) DeliverEnable();
        SceneManager.Current.Updates.Activated(this);
    }

    internal void HierarchyDeactivated()
    {
        // A routine ends when its node becomes inactive, whatever the component's enabled flag.
        StopAllRoutines();
        DeliverDisable();
        SceneManager.Current.Updates.Leave(this);
    }

    private void DeliverEnable()
    {
        if (_enableDelivered) return;
        _enableDelivered = true;
        Guard(this, "OnEnable", OnEnable);
    }

    private void DeliverDisable()
    {
        if (!_enableDelivered) return;
        _enableDelivered = false;
        Guard(this, "OnDisable", OnDisable);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        DeliverDisable();
        StopAllRoutines();
        Guard(this, "OnDestroy", OnDestroy);
        StopAllRoutines();
        node?.RemoveComponent(this);
        MarkDestroyed();
        SceneManager.Current.Updates.Leave(this);
    }

    // ---- routines ----

    /// <summary>
    /// Starts a routine on this component. Its first step runs inside this call. Refused (null, with an
    /// error in the log) when the node is inactive or the component destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || node is null || !node.ActiveInHierarchy)
        {
            Log.Error($"Routine '{routine.GetType().Name}' couldn't be started because the node '{node?.name}' is inactive.");
            return null;
        }
        var r = new Routine(this, ScriptHooks.Current.Wrap(routine));
        (routines ??= new List<Routine>()).Add(r);
        RoutineScheduler.Current.Add(r);
        r.Step();
        return r;
    }

    /// <summary>Stops one routine of this component (nothing happens for null or a finished routine).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllRoutines()
    {
        var list = routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) list[i].Stop();
    }

    internal void RoutineFinished(Routine r) => routines?.Remove(r);
}
