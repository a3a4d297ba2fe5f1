using Platform.Input;
using Tests.Common;
using static Platform.Tests.UI.UITestScene;

namespace Platform.Tests.UI;

/// <summary>Button changes between two frames: every one is kept, in order, each where it happened.</summary>
public class PointerTransitionTests
{
    /// <summary>
    /// Runs a script of pointer actions over two nodes, a (left) and b (right), each 100 pixels wide and
    /// recording every event kind. Tokens: "a", "a+20" (20 pixels right of a's centre, still on it), "b"
    /// and "out" move the pointer; "v" presses and "^" releases the left button; "|" steps a frame, which
    /// writes "|" in the log. Returns the log.
    /// </summary>
    private static string Play(string script)
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var log = new List<string>();
        var canvas = Canvas();
        Image(canvas.Node, "a", new Vec2(-100, 0), new Vec2(100, 100)).Node.AddComponent<EventRecorder>().Into = log;
        Image(canvas.Node, "b", new Vec2(100, 0), new Vec2(100, 100)).Node.AddComponent<EventRecorder>().Into = log;

        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token)
            {
                case "a": pointer.MoveTo(Centre + new Vec2(-100, 0)); break;
                case "a+20": pointer.MoveTo(Centre + new Vec2(-80, 0)); break;
                case "b": pointer.MoveTo(Centre + new Vec2(100, 0)); break;
                case "out": pointer.MoveTo(Centre + new Vec2(0, 300)); break;
                case "v": pointer.Press(); break;
                case "^": pointer.Release(); break;
                case "|": scope.Step(); log.Add("|"); break;
                default: throw new ArgumentException("unknown token " + token);
            }
        }
        return string.Join(" ", log).Replace("Pointer", "");
    }

    [Theory]
    // A click within one frame: down, up and click in that frame.
    [InlineData("a v ^ |", "Enter:a Down:a Up:a Click:a |")]
    // Press, release and press again within one frame: all kept, the second press held on.
    [InlineData("a v ^ v | ^ |", "Enter:a Down:a Up:a Click:a Down:a | Up:a Click:a |")]
    // A held button released and pressed again within one frame.
    [InlineData("a v | ^ v | ^ |", "Enter:a Down:a | Up:a Click:a Down:a | Up:a Click:a |")]
    // Two clicks on two nodes within one frame, each on its own node, with the hover following.
    [InlineData("a v ^ b v ^ |", "Enter:a Down:a Up:a Click:a Exit:a Enter:b Down:b Up:b Click:b |")]
    // Pressed on a and released on b within one frame: the move between is a drag, and there is no click.
    [InlineData("a v b ^ |", "Enter:a Down:a Exit:a Enter:b BeginDrag:a Drag:a Up:a EndDrag:a |")]
    // Pressed, moved past the drag threshold and released within one frame: a drag, no click.
    [InlineData("a v a+20 ^ |", "Enter:a Down:a BeginDrag:a Drag:a Up:a EndDrag:a |")]
    // A click on the way out of the screen's interface: the click lands, then the pointer leaves.
    [InlineData("a v ^ out |", "Enter:a Down:a Up:a Click:a Exit:a |")]
    // Spread over frames, as before.
    [InlineData("a | v | ^ |", "Enter:a | Down:a | Up:a Click:a |")]
    public void Every_button_change_between_two_frames_makes_its_events_in_order(string script, string expected) =>
        Assert.Equal(expected, Play(script));

    [Fact]
    public void A_second_click_in_the_frame_finds_what_the_first_one_put_under_the_pointer()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var clicks = new List<string>();
        var canvas = Canvas();
        var open = Image(canvas.Node, "open").Node.AddComponent<Platform.UI.Button>();
        var panel = Image(canvas.Node, "panel", 300).Node;
        panel.SetActive(false);
        panel.AddComponent<Platform.UI.Button>().OnClick.AddListener(() => clicks.Add("panel"));
        open.OnClick.AddListener(() =>
        {
            clicks.Add("open");
            panel.SetActive(true);
        });

        pointer.Click(Centre);
        pointer.Click(Centre);
        scope.Step();

        Assert.Equal(["open", "panel"], clicks);
        Assert.Same(panel, Events.PointerData.Hit);
    }

    [Fact]
    public void The_pointer_lists_the_frames_changes_and_reports_both_edges_of_a_short_click()
    {
        using var scope = new EngineScope();
        var source = Pointer();
        source.MoveTo(10, 10);
        source.Press(PointerButton.Left | PointerButton.Right);
        source.MoveTo(20, 10);
        source.Release(PointerButton.Left);
        source.Press(PointerButton.Left);
        scope.Step();

        Assert.Equal(
        [
            new PointerTransition(PointerButton.Left, true, new Vec2(10, 10)),
            new PointerTransition(PointerButton.Right, true, new Vec2(10, 10)),
            new PointerTransition(PointerButton.Left, false, new Vec2(20, 10)),
            new PointerTransition(PointerButton.Left, true, new Vec2(20, 10)),
        ], Platform.Input.Pointer.transitions.ToArray());
        Assert.True(Platform.Input.Pointer.GetButtonDown(PointerButton.Left) && Platform.Input.Pointer.GetButtonUp(PointerButton.Left));
        Assert.True(Platform.Input.Pointer.GetButton(PointerButton.Left | PointerButton.Right));

        scope.Step();
        Assert.Equal(0, Platform.Input.Pointer.transitions.Length);
        Assert.False(Platform.Input.Pointer.GetButtonDown(PointerButton.Left) || Platform.Input.Pointer.GetButtonUp(PointerButton.Left));
    }

    /// <summary>Reports what it is told, changes and held buttons apart, as a faulty source might.</summary>
    private sealed class ScriptedSource : IPointerSource
    {
        public List<PointerTransition> Next { get; } = new();
        public PointerButton Held { get; set; }

        public PointerSample Read(List<PointerTransition> transitions)
        {
            transitions.AddRange(Next);
            Next.Clear();
            return new PointerSample(true, new Vec2(5, 5), Held);
        }
    }

    [Fact]
    public void Changes_that_change_nothing_are_dropped_and_lost_ones_are_made_up_from_the_held_buttons()
    {
        using var scope = new EngineScope();
        var source = new ScriptedSource();
        Platform.Input.Pointer.Source = source;
        var frames = new List<string>();
        void Frame()
        {
            scope.Step();
            var t = Platform.Input.Pointer.transitions.ToArray();
            frames.Add(string.Join(" ", t.Select(x => $"{x.Button}{(x.IsDown ? "v" : "^")}@{x.Position.x}")));
        }

        source.Next.Add(new PointerTransition(PointerButton.Left, false, new Vec2(1, 1)));   // not down: dropped
        source.Next.Add(new PointerTransition(PointerButton.Left | PointerButton.Middle, true, new Vec2(2, 2)));
        source.Next.Add(new PointerTransition(PointerButton.Left, true, new Vec2(3, 3)));    // already down: dropped
        source.Held = PointerButton.Left | PointerButton.Middle;
        Frame();
        source.Held = PointerButton.Right;  // no changes reported: left and middle up, right down, where the pointer is
        Frame();

        Assert.Equal(["Leftv@2 Middlev@2", "Rightv@5 Left^@5 Middle^@5"], frames);
    }
}
