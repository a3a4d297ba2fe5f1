/*
 * Drives simulated pointer input through the engine's event system and checks which interface
 * nodes receive which events, and in what order. Each test opens an EngineScope, installs a
 * hand-driven pointer with Pointer(), builds images under a canvas, then alternates pointer
 * actions with scope.Step(), which turns the queued input into events. Recorders and triggers
 * write to a list that the test compares at the end; sharing one list between nodes makes the
 * order across nodes visible. The test of Send needs no pointer or step, because it calls the
 * event system directly.
 */
using Platform.UI;
using Tests.Common;
using static Platform.Tests.UI.UITestScene;

namespace Platform.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void A_press_and_release_over_a_node_sends_enter_down_up_click_then_exit_when_the_pointer_leaves()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var log = new List<string>();
        var target = Image(Canvas().Node, "target");
        target.Node.AddComponent<EventRecorder>().Into = log;

        // The default image is 100 pixels wide, so the target covers x 590 to 690 and y 310 to
        // 410. The centre lies on it and (0, 0) does not.
        pointer.MoveTo(Centre);
        scope.Step();
        pointer.Press();
        scope.Step();
        pointer.Release();
        scope.Step();
        pointer.MoveTo(0, 0);
        scope.Step();

        Assert.Equal(["PointerEnter:target", "PointerDown:target", "PointerUp:target", "PointerClick:target", "PointerExit:target"], log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_their_kind()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var log = new List<string>();
        var canvas = Canvas();
        var outer = Image(canvas.Node, "outer", 300);
        var panel = Image(outer.Node, "panel", 200);
        var label = Image(panel.Node, "label", 50);
        outer.Node.AddComponent<EventRecorder>().Into = log;
        panel.Node.AddComponent<EventRecorder>().Into = log;
        // The panel takes clicks only, so enter, down and up pass over it to the outer node. The
        // click stops at the panel, so the outer node never logs one.
        panel.Node.GetComponent<EventRecorder>()!.Kinds = [EventKind.PointerClick];

        pointer.Click(Centre);
        scope.Step();

        // The label handles nothing: down and up reach the outer node past the click-only panel.
        Assert.Equal(["PointerEnter:outer", "PointerDown:outer", "PointerUp:outer", "PointerClick:panel"], log);
        // Hit keeps the topmost node under the pointer, even though that node handled none of the
        // events.
        Assert.Same(label.Node, Events.PointerData.Hit);
    }

    [Fact]
    public void Moving_between_a_node_and_its_child_keeps_the_parent_entered()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var log = new List<string>();
        var parent = Image(Canvas().Node, "parent", 200);
        // The child covers x 670 to 710, inside the parent's 540 to 740. The centre therefore hits
        // the parent alone, and 50 pixels to the right hits the child.
        var child = Image(parent.Node, "child", new Vec2(50, 0), new Vec2(40, 40));
        parent.Node.AddComponent<EventRecorder>().Into = log;
        child.Node.AddComponent<EventRecorder>().Into = log;

        pointer.MoveTo(Centre);
        scope.Step();
        pointer.MoveTo(Centre + new Vec2(50, 0));
        scope.Step();
        pointer.MoveTo(Centre);
        scope.Step();
        // Only leaving altogether exits the parent. Moving onto the child and back must add no
        // parent lines to the log.
        pointer.Leave();
        scope.Step();

        Assert.Equal(["PointerEnter:parent", "PointerEnter:child", "PointerExit:child", "PointerExit:parent"], log);
    }

    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("dragged")]
    [InlineData("raycast target turned off")]
    public void A_press_makes_no_click_unless_released_over_the_same_handler_without_a_drag(string how)
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var log = new List<string>();
        var canvas = Canvas();
        var a = Image(canvas.Node, "a", new Vec2(-100, 0), new Vec2(100, 100));
        Image(canvas.Node, "b", new Vec2(100, 0), new Vec2(100, 100)).Node.AddComponent<EventRecorder>().Into = log;
        a.Node.AddComponent<EventRecorder>().Into = log;

        pointer.MoveTo(Centre + new Vec2(-100, 0));
        pointer.Press();
        // The press is delivered to a before the case is played, so each case changes something
        // while the button is already held.
        scope.Step();
        switch (how)
        {
            case "released elsewhere": pointer.MoveTo(Centre + new Vec2(100, 0)); break;
            // Moving 20 pixels passes the drag threshold, and the step between the moves lets the
            // drag begin. The pointer is back over a on release, so only the drag can rule out the
            // click.
            case "dragged": pointer.MoveTo(Centre + new Vec2(-80, 0)); scope.Step(); pointer.MoveTo(Centre + new Vec2(-100, 0)); break;
            // The pointer stays where it is, but a can no longer be hit, so the release does not
            // find the pressed node beneath it.
            case "raycast target turned off": a.RaycastTarget = false; break;
        }
        pointer.Release();
        scope.Step();

        // The release goes to the node that was pressed, wherever the pointer is by then.
        Assert.Contains("PointerUp:a", log);
        Assert.DoesNotContain(log, line => line.StartsWith("PointerClick"));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_with_the_pointer_and_ends_on_release()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var positions = new List<string>();
        var handle = Image(Canvas().Node, "handle", 100);
        var trigger = handle.Node.AddComponent<EventTrigger>();
        foreach (var kind in new[] { EventKind.BeginDrag, EventKind.Drag, EventKind.EndDrag })
        {
            var entry = new EventTrigger.Entry { Kind = kind };
            // Each line holds the kind, the x offset from the centre and the x movement, so "Drag
            // 20 8" means 20 pixels out after moving 8.
            entry.Callback.AddListener(d => positions.Add($"{kind} {((PointerEventData)d).Position.x - Centre.x} {((PointerEventData)d).Delta.x}"));
            trigger.Entries.Add(entry);
        }

        pointer.MoveTo(Centre);
        pointer.Press();
        scope.Step();
        // Five pixels stay below the threshold, so this frame logs nothing.
        pointer.MoveTo(Centre + new Vec2(5, 0));
        scope.Step();
        // Twelve pixels pass the threshold, and BeginDrag and Drag come in the same frame. Their
        // delta is 12 - 5 = 7, counted from the previous frame and not from the press.
        pointer.MoveTo(Centre + new Vec2(12, 0));
        scope.Step();
        // A frame without movement sends no Drag, which is why no line with a zero delta follows
        // "Drag 12 7".
        scope.Step();
        pointer.MoveTo(Centre + new Vec2(20, 0));
        scope.Step();
        pointer.Release();
        scope.Step();

        Assert.Equal(["BeginDrag 12 7", "Drag 12 7", "Drag 20 8", "EndDrag 20 0"], positions);
    }

    [Fact]
    public void An_event_trigger_calls_the_entries_of_the_event_kind_in_order()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var calls = new List<string>();
        var node = Image(Canvas().Node, "node").Node;
        var trigger = node.AddComponent<EventTrigger>();
        void Add(EventKind kind, string name)
        {
            var entry = new EventTrigger.Entry { Kind = kind };
            // A "?" is added to the name when the data is not pointer data or its Hit is another
            // node, so the final comparison checks the payload too.
            entry.Callback.AddListener(d => calls.Add(name + (d is PointerEventData p && ReferenceEquals(p.Hit, node) ? "" : "?")));
            trigger.Entries.Add(entry);
        }
        // The down entry sits between the two click entries to show that the kind selects the
        // entries, and that those of one kind run in the order they were added.
        Add(EventKind.PointerClick, "click 1");
        Add(EventKind.PointerDown, "down");
        Add(EventKind.PointerClick, "click 2");

        pointer.Click(Centre);
        scope.Step();

        Assert.Equal(["down", "click 1", "click 2"], calls);
    }

    [Fact]
    public void Send_reaches_only_the_node_own_enabled_handlers()
    {
        using var scope = new EngineScope();
        var log = new List<string>();
        var parent = Image(Canvas().Node, "parent", 200);
        var child = Image(parent.Node, "child", 50);
        var noHandler = Image(parent.Node, "plain", 50);
        parent.Node.AddComponent<EventRecorder>().Into = log;
        var clicks = 0;
        child.Node.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var disabled = child.Node.AddComponent<EventRecorder>();
        disabled.Into = log;
        // The disabled recorder and the parent's enabled one share the log, so an empty log proves
        // both that disabled handlers are skipped and that Send does not bubble.
        disabled.enabled = false;
        var events = Events;

        // The result tells whether a handler on the node itself took the event: the button does
        // here, while the plain node gives false although its parent has a recorder.
        Assert.True(events.Send(child.Node, EventKind.PointerClick, new PointerEventData(events)));
        Assert.False(events.Send(noHandler.Node, EventKind.PointerClick, new PointerEventData(events)));

        Assert.Equal(1, clicks);
        Assert.Empty(log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var scope = new EngineScope();
        using var capture = Log.Capture();
        var pointer = Pointer();
        var node = Image(Canvas().Node, "node").Node;
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var log = new List<string>();
        // The recorder shares the node with the button whose listener throws, so its click line
        // shows that the exception did not end the delivery.
        node.AddComponent<EventRecorder>().Into = log;

        pointer.Click(Centre);
        scope.Step();

        Assert.Contains("PointerClick:node", log);
        Assert.Contains(capture.Errors, e => e.Contains("boom"));
    }
}
