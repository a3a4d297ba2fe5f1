/*
 * Holds a component that notes its lifecycle calls, and tests that compare those notes with the
 * promised order. A test creates nodes, switches or destroys them and steps the engine; some calls
 * arrive inside the method that causes them, others only during a step, and the checks placed
 * between steps tell the two apart. The list of calls is reached through a static property, so it
 * is emptied before each test and again wherever only later calls matter.
 */
using Platform.Scenes;
using Tests.Common;

namespace Platform.Tests.Scenes;

/// <summary>Records every lifecycle call as "name.Method", into a list of the test's own.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// The value follows the flow of execution: a step called by a test adds to that test's list,
    /// while a test running in another flow has its own. The list is made on first reading.
    /// </summary>
    private static readonly AsyncLocal<List<string>?> _calls = new();

    /// <summary>The calls recorded in the code of the test that reads it: tests side by side each have theirs.</summary>
    public static List<string> Calls => _calls.Value ??= new();
    /// <summary>
    /// Replaces the name in the entries when it is not empty.
    /// </summary>
    public string Tag = "";
    private void Add(string m) => Calls.Add($"{(Tag.Length > 0 ? Tag : name)}.{m}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationQuit() => Add("Quit");
    /// <summary>
    /// The flag becomes part of the entry, so losing focus is noted as "a.FocusFalse".
    /// </summary>
    protected internal override void OnApplicationFocus(bool f) => Add("Focus" + f);
}

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineScope _e = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();
    public void Dispose() => _e.Dispose();

    [Fact]
    public void Lifecycle_runs_in_order_across_frames()
    {
        var n = new Node("a");
        n.AddComponent<Recorder>();
        // No step has been taken yet: Awake and OnEnable run inside AddComponent, and Start waits
        // for the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        _e.Step();
        _e.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, Recorder.Calls);

        Recorder.Calls.Clear();
        n.SetActive(false);
        _e.Step();
        n.SetActive(true);
        _e.Step();
        // Only marks the node. The check right after finds nothing new, and the next step still
        // gives it an Update before OnDisable and OnDestroy.
        EngineObject.Destroy(n);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update" }, Recorder.Calls);
        _e.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Component_on_inactive_node_is_enabled_only_on_activation_and_starts_once()
    {
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c", parent);
        // Awake comes although the node is inactive in the hierarchy; OnEnable, Start and Update
        // are held back until the parent is activated.
        child.AddComponent<Recorder>();
        _e.Step();
        Assert.Equal(new[] { "c.Awake" }, Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        _e.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update" }, Recorder.Calls);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_no_start_until_enabled()
    {
        var r = new Node("a").AddComponent<Recorder>();
        // AddComponent has already run OnEnable, so this adds an OnDisable, and the two steps that
        // follow add nothing.
        r.enabled = false;
        _e.Step(2);
        r.enabled = true;
        _e.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update" }, Recorder.Calls);
    }

    [Fact]
    public void Updates_follow_hierarchy_order()
    {
        var root = new Node("root");
        var b = new Node("b", root);
        var a = new Node("a", root);
        var second = new Node("second");
        // Components are added in an order unlike that of the tree, and a is moved ahead of b
        // afterwards, so only the hierarchy can give the expected order.
        foreach (var n in new[] { second, root, a, b }) n.AddComponent<Recorder>();
        a.SetAsFirstSibling();
        Recorder.Calls.Clear();
        _e.Step();
        Recorder.Calls.Clear();
        _e.Step();
        Assert.Equal(new[] { "root.Update", "a.Update", "b.Update", "second.Update" }, Recorder.Calls);
    }

    [Fact]
    public void Destroyed_objects_equal_null_only_after_the_frame_ends()
    {
        var n = new Node("a");
        var c = n.AddComponent<Recorder>();
        EngineObject.Destroy(c);
        // Comparison with null tells whether the object is destroyed, not whether the reference is
        // empty: c still refers to the component after the step, yet equals null and converts to
        // false.
        Assert.True(c != null);
        Assert.Same(c, n.GetComponent<Recorder>());
        _e.Step();
        Assert.True(c == null);
        Assert.False(c);
        Assert.False(c!.IsAlive());
        Assert.Null(n.GetComponent<Recorder>());
        Assert.True(n != null);

        EngineObject.DestroyImmediate(n);
        Assert.True(n == null);
        Assert.DoesNotContain(n, _e.Engine.Scenes.ActiveScene.RootNodes);
    }

    [Fact]
    public void Destroying_a_node_destroys_its_subtree_and_components()
    {
        var p = new Node("p");
        var c = new Node("c", p);
        var rc = c.AddComponent<Recorder>();
        EngineObject.Destroy(p);
        _e.Step();
        Assert.True(c == null);
        Assert.True(rc == null);
        Assert.Contains("c.OnDestroy", Recorder.Calls);
    }

    [Fact]
    public void Instance_ids_are_negative_decreasing_and_are_the_hash_code()
    {
        var a = new Node("a");
        var b = new Node("b");
        Assert.True(a.InstanceId < 0);
        Assert.True(b.InstanceId < a.InstanceId);
        Assert.Equal(a.InstanceId, a.GetHashCode());
        // A negative int has its top bit set, so in hexadecimal it takes all eight digits; -1, for
        // one, is FFFFFFFF.
        Assert.Equal(8, a.GetHashCode().ToString("X").Length);
    }

    [Fact]
    public void Quit_and_focus_reach_every_component()
    {
        new Node("a").AddComponent<Recorder>();
        bool quitting = false;
        _e.Engine.Quitting += () => quitting = true;
        // No step is taken in this test: focus and quit reach the component at once, even before
        // its Start.
        _e.Engine.SetFocus(false);
        _e.Engine.Quit();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.FocusFalse", "a.Quit" }, Recorder.Calls);
        Assert.True(quitting);
        Assert.True(_e.Engine.QuitRequested);
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_other_components_still_update()
    {
        using var log = Log.Capture();
        // Made first, so its Update comes before that of "good" and the exception would keep
        // "good" from running if it ended the frame.
        new Node("bad").AddComponent<Throwing>();
        new Node("good").AddComponent<Recorder>();
        _e.Step();
        Assert.Contains("good.Update", Recorder.Calls);
        Assert.Contains(log.Errors, l => l.Contains("Throwing.Update") && l.Contains("boom"));
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
