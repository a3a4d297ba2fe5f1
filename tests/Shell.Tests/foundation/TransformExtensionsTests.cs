using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using Tests.Common;

namespace Shell.Tests.foundation;

[Collection("Engine")]
public sealed class TransformExtensionsTests : IDisposable
{
    private readonly EngineScope _e = new();
    private readonly ManualPointerSource _pointer = new();
    private readonly Node _canvas;
    private readonly List<string> _calls = new();

    // The headless screen is 1280x720 and a canvas maps it one to one: its centre is (640, 360).
    private static readonly Vec2 Centre = new(640, 360);

    public TransformExtensionsTests()
    {
        // Set after the engine scope has been created by its field initialiser, so the tests' own
        // pointer is the one in use.
        Pointer.Source = _pointer;
        _canvas = new Node("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _e.Dispose();

    private Node ImageNode(string name, Node? parent = null)
    {
        // Without a position the node sits at its parent's centre, so nodes made this way overlap
        // and a tap at Centre reaches the topmost.
        var n = new Node(name, parent ?? _canvas) { Size = new Vec2(100, 100) };
        n.AddComponent<Image>();
        return n;
    }

    private void Tap(Vec2 at)
    {
        _pointer.Click(at);
        // The click is handled during an engine step, so callbacks have run when Tap returns.
        _e.Step();
    }

    [Fact]
    public void OnButtonClick_adds_a_button_and_replaces_runtime_listeners_only()
    {
        var n = ImageNode("b");
        n.OnButtonClick(() => _calls.Add("first"));
        // A persistent listener stands for one set at design time. It survives the second
        // OnButtonClick, which drops "first", and it runs before the runtime listener.
        n.GetComponent<Button>()!.OnClick.AddPersistentListener(() => _calls.Add("design"));
        n.OnButtonClick(() => _calls.Add("second"));
        Tap(Centre);
        Assert.Equal(new[] { "design", "second" }, _calls);
    }

    [Fact]
    public void OnEvent_keeps_one_entry_per_kind_and_rebinding_replaces()
    {
        var n = ImageNode("t");
        n.OnEvent(EventKind.PointerDown, _ => _calls.Add("down"))
         .OnClick(_ => _calls.Add("click-old"))
         .OnClick(_ => _calls.Add("click"));
        // Three bindings leave two entries, because the second OnClick replaced the first.
        Assert.Equal(2, n.GetComponent<EventTrigger>()!.Entries.Count);
        Tap(Centre);
        Assert.Equal(new[] { "down", "click" }, _calls);
    }

    [Fact]
    public void AtChild_forms_bind_on_the_descendant_and_return_the_node()
    {
        var panel = new Node("panel", _canvas);
        ImageNode("ok", ImageNode("row", panel));
        // The panel itself comes back, not the child, so that calls can be chained on it.
        Assert.Same(panel, panel.OnButtonClickAtChild("row/ok", () => _calls.Add("ok")));
        Assert.Same(panel, panel.OnClickAtChild("row", _ => _calls.Add("row")));
        // Binding on a missing path throws, whereas looking up a missing component below gives
        // null.
        Assert.Throws<ArgumentException>(() => panel.OnClickAtChild("row/missing", _ => { }));
        Assert.NotNull(panel.FindChildComponent<Button>("row/ok"));
        Assert.Null(panel.FindChildComponent<Button>("row"));
    }

    [Fact]
    public void Clicked_reaches_the_nodes_own_components_only()
    {
        var parent = ImageNode("p");
        var child = ImageNode("c", parent);
        parent.OnClick(_ => _calls.Add("parent"));
        child.OnClick(_ => _calls.Add("child"));
        child.OnButtonClick(() => _calls.Add("button"));
        // Only the child's handlers run, the event trigger before the button; the call does not
        // bubble to the parent as it might for a real click.
        child.Clicked();
        Assert.Equal(new[] { "child", "button" }, _calls);
    }

    [Fact]
    public void EachChild_runs_last_to_first_and_placement_resets_the_local_transform()
    {
        var p = new Node("p");
        foreach (var name in new[] { "A", "B", "C" }) new Node(name, p);
        p.EachChild(n => _calls.Add(n.name));
        Assert.Equal(new[] { "C", "B", "A" }, _calls);

        var stray = new Node("stray") { localPosition = new Vec3(5, 6, 7), localScale = new Vec3(2, 2, 2), localEulerAngles = new Vec3(0, 0, 30) };
        p.AddChild(stray);
        // The node takes index 3, behind A, B and C. Its local values are reset, so it does not
        // keep its former place in the world.
        Assert.Equal((Vec3.zero, Vec3.one, Vec3.zero, 3), (stray.localPosition, stray.localScale, stray.localEulerAngles, stray.SiblingIndex));
        // The node already belongs to this parent, so inserting moves it to the front.
        p.InsertChild(stray);
        Assert.Equal(0, stray.SiblingIndex);
    }

    [Fact]
    public void ShowFront_shows_a_hidden_node_above_its_siblings()
    {
        var a = ImageNode("a");
        ImageNode("b");
        a.Hide();
        a.ShowFront();
        Assert.True(a.ActiveSelf);
        Assert.Equal(_canvas.ChildCount - 1, a.SiblingIndex);
        Assert.Same(a.GetComponent<Graphic>(), Engine.Current.Events.Raycast(Centre));
    }

    [Fact]
    public void Clearing_children_at_end_of_frame_or_at_once()
    {
        var p = new Node("p");
        for (int i = 0; i < 3; i++) new Node("c" + i, p);
        p.ClearChildren(1);
        p.ClearChildren();
        // Children count until the frame ends, so code running in the same frame still sees them.
        // The immediate form further down needs no step.
        Assert.Equal(3, p.ChildCount);
        _e.Step();
        Assert.Equal(0, p.ChildCount);
        new Node("x", p);
        p.ClearChildrenImmediate();
        Assert.Equal(0, p.ChildCount);
    }

    [Fact]
    public void UIEventDisable_greys_active_graphics_and_leaves_inactive_descendants()
    {
        var root = ImageNode("root");
        var child = ImageNode("child", root);
        var hidden = ImageNode("hidden", root);
        // Hidden before the call, so it must keep its white colour and stay a raycast target.
        hidden.SetActive(false);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);

        root.UIEventDisable(grey);
        Assert.All(new[] { root, child }, n =>
        {
            Assert.Equal(grey, n.GetComponent<Graphic>()!.Color);
            Assert.False(n.GetComponent<Graphic>()!.RaycastTarget);
        });
        Assert.Equal(Color.white, hidden.GetComponent<Graphic>()!.Color);
        Assert.True(hidden.GetComponent<Graphic>()!.RaycastTarget);

        root.UIEventEnable();
        // Enabling reaches descendants too, not only the root.
        Assert.True(child.GetComponent<Graphic>()!.RaycastTarget);
    }

    [Fact]
    public void Node_timers_run_on_the_nodes_timer_and_StopTimer_ends_them()
    {
        var n = new Node("n");
        n.SetCountDown(2, i => _calls.Add("count" + i));
        n.SetInterval(0.5f, () => _calls.Add("tick"));
        n.SetTimeout(0.75f, () => _calls.Add("timeout"));
        for (int i = 0; i < 4; i++) _e.Engine.Step(0.25f);
        // Stopped at 1 s. Up to then the log has count2 at 0, tick at 0.5, timeout at 0.75, then
        // count1 and tick at 1, where the countdown comes first because it was started first. Two
        // more seconds add nothing.
        n.StopTimer();
        for (int i = 0; i < 8; i++) _e.Engine.Step(0.25f);
        Assert.Equal(new[] { "count2", "tick", "timeout", "count1", "tick" }, _calls);
        // The three calls share one timer component, which is why a single StopTimer ends them
        // all.
        Assert.Single(n.GetComponents<CTimer>());
    }

    [Fact]
    public void ClearComponents_leaves_a_subtree_that_draws_and_ignores_taps()
    {
        var root = ImageNode("root");
        root.OnButtonClick(() => _calls.Add("root"));
        var child = ImageNode("child", root);
        child.OnClick(_ => _calls.Add("child"));
        ((Component?)null).ClearComponents(root);
        _e.Step();

        Assert.Null(root.GetComponent<Button>());
        Assert.Null(child.GetComponent<EventTrigger>());
        Assert.NotNull(child.GetComponent<Image>());
        Assert.NotNull(child.GetComponent<CanvasRenderer>());
        Tap(Centre);
        Assert.Empty(_calls);
        Assert.Null(Engine.Current.Events.Raycast(Centre));

        root.OnButtonClick(() => _calls.Add("again"));
        Assert.NotNull(root.GetComponent<Button>());
    }
}
