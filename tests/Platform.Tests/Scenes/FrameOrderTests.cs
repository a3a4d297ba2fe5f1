/*
 * Builds a small scene, lets one component change it at a chosen moment, and compares the Start
 * and Update calls of two whole frames with a table of expected strings. A case's change is looked
 * up as a pair of delegates: one prepares the scene between frames, the other is handed to t's
 * actor to run inside the second step. The runners write to one shared list, which is emptied in
 * place after the first step and split by a bar between the second and third. The order has to
 * stay: build, step, prepare, arm the actor, clear, step, mark, step.
 */
using System.Collections;
using Platform.Scenes;
using Tests.Common;

namespace Platform.Tests.Scenes;

/// <summary>
/// Which components start and update, in which order, in the frame in which another component changes
/// the scene from its Start, its Update or a routine, and in the frame after. The scene is
/// r: [a, d, t, p: [b, c]]: t acts, a and d come before it and b and c after it; a and b have run a
/// frame already, d and c are disabled and have never started.
/// </summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly EngineScope _e = new();
    /// <summary>
    /// Runners hold a reference to this very list, so it is emptied with Clear; a new list would
    /// leave them writing to the old one.
    /// </summary>
    private readonly List<string> _calls = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Logs Start and Update alone, so the disabling, enabling or destroying that a change does
    /// adds no entries of its own and shows only through its effect on these two calls.
    /// </summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// Null until Track sets it, just after AddComponent returns. That is early enough because
        /// the class has no Awake or OnEnable that would write to it, and Start does not run inside
        /// AddComponent.
        /// </summary>
        public List<string> Calls = null!;
        protected internal override void Start() => Calls.Add(name + ".Start");
        protected internal override void Update() => Calls.Add(name + ".Update");
    }

    private sealed class Actor : Component
    {
        /// <summary>
        /// The test sets at most one of these, and a null one is skipped, so an actor added in
        /// Build gets through the first frame without acting.
        /// </summary>
        public Action? OnStart, OnUpdate;
        protected internal override void Start() => OnStart?.Invoke();
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    /// <summary>
    /// Carries all that a change may act on, so the static delegates can work on the scene of
    /// whichever test runs them. T is kept as a node, not as its actor, because the actor is added
    /// at different times.
    /// </summary>
    private sealed record World(Node R, Node P, Runner A, Runner B, Runner C, Runner D, Node T, List<string> Calls)
    {
        /// <summary>
        /// For nodes made by a change during the frame. Without Track the new runner's list would
        /// still be null when its Start runs.
        /// </summary>
        public Runner Add(Node node) => Track(node.AddComponent<Runner>(), Calls);
    }

    private static Runner Track(Runner r, List<string> calls)
    {
        r.Calls = calls;
        return r;
    }

    // What each change does, and what it needs set up after the first frame.
    private static readonly Dictionary<string, (Action<World> Prepare, Action<World> Act)> Changes = new()
    {
        ["add after"] = (_ => { }, w => w.Add(new Node("n", w.P))),
        ["add before"] = (_ => { }, w => { var n = new Node("n", w.R); n.SetAsFirstSibling(); w.Add(n); }),
        ["enable later unstarted"] = (_ => { }, w => w.C.enabled = true),
        ["enable earlier unstarted"] = (_ => { }, w => w.D.enabled = true),
        ["enable later started"] = (w => w.B.enabled = false, w => w.B.enabled = true),
        ["enable earlier started"] = (w => w.A.enabled = false, w => w.A.enabled = true),
        ["disable later"] = (_ => { }, w => w.B.enabled = false),
        ["disable earlier"] = (_ => { }, w => w.A.enabled = false),
        ["disable and enable later"] = (_ => { }, w => { w.B.enabled = false; w.B.enabled = true; }),
        ["destroy later"] = (_ => { }, w => EngineObject.Destroy(w.B)),
        ["destroy later now"] = (_ => { }, w => EngineObject.DestroyImmediate(w.B)),
        ["destroy earlier now"] = (_ => { }, w => EngineObject.DestroyImmediate(w.A)),
        ["destroy later node"] = (_ => { }, w => EngineObject.DestroyImmediate(w.B.Node)),
        ["reparent later to first"] = (_ => { }, w => { w.B.Node.SetParent(w.R); w.B.Node.SetAsFirstSibling(); }),
        ["reparent earlier to last"] = (_ => { }, w => w.A.Node.SetParent(w.P)),
        ["reorder earlier to last"] = (_ => { }, w => w.A.Node.SetAsLastSibling()),
        ["deactivate parent"] = (_ => { }, w => w.P.SetActive(false)),
        ["activate parent"] = (w => w.P.SetActive(false), w => w.P.SetActive(true)),
        ["deactivate and activate parent"] = (_ => { }, w => { w.P.SetActive(false); w.P.SetActive(true); }),
        ["move under inactive parent"] = (w => w.P.SetActive(false), w => w.A.Node.SetParent(w.P)),
    };

    // The calls of frames 1 and 2 for each change made from t's Start, t's Update and a routine of t.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "Start", "add after", "a.Update b.Update | n.Start a.Update b.Update n.Update" },
        { "Start", "add before", "a.Update b.Update | n.Start n.Update a.Update b.Update" },
        { "Start", "enable later unstarted", "c.Start a.Update b.Update c.Update | a.Update b.Update c.Update" },
        { "Start", "enable earlier unstarted", "a.Update b.Update | d.Start a.Update d.Update b.Update" },
        { "Start", "enable later started", "a.Update b.Update | a.Update b.Update" },
        { "Start", "enable earlier started", "a.Update b.Update | a.Update b.Update" },
        { "Start", "disable later", "a.Update | a.Update" },
        { "Start", "disable earlier", "b.Update | b.Update" },
        { "Start", "disable and enable later", "a.Update b.Update | a.Update b.Update" },
        { "Start", "destroy later", "a.Update b.Update | a.Update" },
        { "Start", "destroy later now", "a.Update | a.Update" },
        { "Start", "destroy earlier now", "b.Update | b.Update" },
        { "Start", "destroy later node", "a.Update | a.Update" },
        { "Start", "reparent later to first", "a.Update b.Update | b.Update a.Update" },
        { "Start", "reparent earlier to last", "a.Update b.Update | b.Update a.Update" },
        { "Start", "reorder earlier to last", "a.Update b.Update | b.Update a.Update" },
        { "Start", "deactivate parent", "a.Update | a.Update" },
        { "Start", "activate parent", "a.Update | a.Update b.Update" },
        { "Start", "deactivate and activate parent", "a.Update b.Update | a.Update b.Update" },
        { "Start", "move under inactive parent", "|" },
        { "Update", "add after", "a.Update b.Update | n.Start a.Update b.Update n.Update" },
        { "Update", "add before", "a.Update b.Update | n.Start n.Update a.Update b.Update" },
        { "Update", "enable later unstarted", "a.Update b.Update | c.Start a.Update b.Update c.Update" },
        { "Update", "enable earlier unstarted", "a.Update b.Update | d.Start a.Update d.Update b.Update" },
        { "Update", "enable later started", "a.Update b.Update | a.Update b.Update" },
        { "Update", "enable earlier started", "b.Update | a.Update b.Update" },
        { "Update", "disable later", "a.Update | a.Update" },
        { "Update", "disable earlier", "a.Update b.Update | b.Update" },
        { "Update", "disable and enable later", "a.Update b.Update | a.Update b.Update" },
        { "Update", "destroy later", "a.Update b.Update | a.Update" },
        { "Update", "destroy later now", "a.Update | a.Update" },
        { "Update", "destroy earlier now", "a.Update b.Update | b.Update" },
        { "Update", "destroy later node", "a.Update | a.Update" },
        { "Update", "reparent later to first", "a.Update b.Update | b.Update a.Update" },
        { "Update", "reparent earlier to last", "a.Update b.Update | b.Update a.Update" },
        { "Update", "reorder earlier to last", "a.Update b.Update | b.Update a.Update" },
        { "Update", "deactivate parent", "a.Update | a.Update" },
        { "Update", "activate parent", "a.Update | a.Update b.Update" },
        { "Update", "deactivate and activate parent", "a.Update b.Update | a.Update b.Update" },
        { "Update", "move under inactive parent", "a.Update |" },
        { "routine", "add after", "a.Update b.Update | n.Start a.Update b.Update n.Update" },
        { "routine", "add before", "a.Update b.Update | n.Start n.Update a.Update b.Update" },
        { "routine", "enable later unstarted", "a.Update b.Update | c.Start a.Update b.Update c.Update" },
        { "routine", "enable earlier unstarted", "a.Update b.Update | d.Start a.Update d.Update b.Update" },
        { "routine", "enable later started", "a.Update | a.Update b.Update" },
        { "routine", "enable earlier started", "b.Update | a.Update b.Update" },
        { "routine", "disable later", "a.Update b.Update | a.Update" },
        { "routine", "disable earlier", "a.Update b.Update | b.Update" },
        { "routine", "disable and enable later", "a.Update b.Update | a.Update b.Update" },
        { "routine", "destroy later", "a.Update b.Update | a.Update" },
        { "routine", "destroy later now", "a.Update b.Update | a.Update" },
        { "routine", "destroy earlier now", "a.Update b.Update | b.Update" },
        { "routine", "destroy later node", "a.Update b.Update | a.Update" },
        { "routine", "reparent later to first", "a.Update b.Update | b.Update a.Update" },
        { "routine", "reparent earlier to last", "a.Update b.Update | b.Update a.Update" },
        { "routine", "reorder earlier to last", "a.Update b.Update | b.Update a.Update" },
        { "routine", "deactivate parent", "a.Update b.Update | a.Update" },
        { "routine", "activate parent", "a.Update | a.Update b.Update" },
        { "routine", "deactivate and activate parent", "a.Update b.Update | a.Update b.Update" },
        { "routine", "move under inactive parent", "a.Update |" },
    };

    /// <summary>
    /// The rows show when a change takes hold. Enabling the unstarted c from t's Start gives
    /// c.Start in that same frame, while d, which comes before t, starts one frame later; from t's
    /// Update both wait for the next frame. The routine acts after the updates of its frame, so
    /// even with "destroy later now" b has already logged its b.Update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Components_run_in_the_frame_of_a_change_as_the_rules_say(string moment, string change, string expected)
    {
        var world = Build(moment);
        _e.Step();
        var (prepare, act) = Changes[change];
        // Runs between steps, so what it sets holds from the beginning of the second frame. Take
        // "enable earlier started" from t's Update: a is off when its turn passes and is switched
        // on too late, so that frame has only b.Update. Switching on b, which is still to come,
        // gives b.Update at once, yet activating b's parent at the same point does not: b then
        // waits a frame.
        prepare(world);
        // Start runs once per component, so in the Start case the actor must be new here for its
        // Start to fall in the next step. In the other cases Build has added it and its Start is
        // already behind it.
        var actor = moment == "Start" ? world.T.AddComponent<Actor>() : world.T.GetComponent<Actor>()!;
        switch (moment)
        {
            case "Start": actor.OnStart = () => act(world); break;
            // Update comes every frame, so the delegate removes itself; otherwise the change would
            // be made again in the third step, and "add after" would add a second n.
            case "Update": actor.OnUpdate = () => { act(world); actor.OnUpdate = null; }; break;
            case "routine": actor.StartRoutine(ActNextFrame(() => act(world))); break;
        }
        // Drops what a and b logged in the first frame, so that the compared text begins with the
        // frame of the change.
        _calls.Clear();
        _e.Step();
        // An entry of its own, so a frame without calls leaves nothing on its side: two empty
        // frames join to "|", and a lone a.Update before an empty frame to "a.Update |".
        _calls.Add("|");
        _e.Step();
        Assert.Equal(expected, string.Join(" ", _calls));
    }

    /// <summary>
    /// StartRoutine runs the body up to the yield at once, outside any frame, and act follows in
    /// the next step. Without the yield the change would be made before the second frame had begun.
    /// </summary>
    private static IEnumerator ActNextFrame(Action act)
    {
        yield return null;
        act();
    }

    /// <summary>
    /// Siblings stand in the order they are made, so the order of these constructor calls is what
    /// puts a and d before t, and b and c after it.
    /// </summary>
    private World Build(string moment)
    {
        var r = new Node("r");
        var a = Track(new Node("a", r).AddComponent<Runner>(), _calls);
        var d = Track(new Node("d", r).AddComponent<Runner>(), _calls);
        var t = new Node("t", r);
        var p = new Node("p", r);
        var b = Track(new Node("b", p).AddComponent<Runner>(), _calls);
        var c = Track(new Node("c", p).AddComponent<Runner>(), _calls);
        if (moment != "Start") t.AddComponent<Actor>();
        // Done before the first step, so that d and c pass through it without their Start; once
        // enabled, each gets Start first and then its first Update.
        d.enabled = false;
        c.enabled = false;
        return new World(r, p, a, b, c, d, t, _calls);
    }
}
