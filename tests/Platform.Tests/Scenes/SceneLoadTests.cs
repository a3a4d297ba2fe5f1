/*
 * Checks how scenes are registered, loaded and replaced. A scene is registered as a name with a
 * delegate that builds its nodes; LoadScene only asks for it, and the next step does the work at
 * its end, so each test loads, steps and then looks. The constructor registers two scenes and a
 * handler that notes every load together with the lifecycle calls recorded so far, which lets a
 * test see what had run before the event.
 */
using Platform;
using Platform.Scenes;
using Tests.Common;

namespace Platform.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneLoadTests : IDisposable
{
    private readonly EngineScope _e = new();
    private readonly List<string> _events = new();

    public SceneLoadTests()
    {
        Recorder.Calls.Clear();
        var scenes = _e.Engine.Scenes;
        scenes.Register("A", s => new Node("a-root").AddComponent<Recorder>());
        scenes.Register("B", s => new Node("b-root").AddComponent<Recorder>());
        // The calls are joined into text at the moment of the event, so later ones, such as Start,
        // cannot slip into the entry.
        scenes.SceneLoaded += (s, m) => _events.Add($"{s.Name}:{m}:{string.Join(",", Recorder.Calls)}");
    }

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Single_load_happens_at_end_of_frame_and_replaces_unkept_roots()
    {
        var kept = new Node("kept");
        kept.KeepAcrossLoads();
        var dropped = new Node("dropped");

        // Until the step the load is only a request, so no event has come yet; an old root
        // survives it only if marked as "kept" is.
        _e.Engine.Scenes.LoadScene("A");
        Assert.Empty(_events);
        _e.Step();
        // The event comes after Awake/OnEnable, before Start.
        Assert.Equal(new[] { "A:Single:a-root.Awake,a-root.OnEnable" }, _events);
        Assert.True(dropped == null);
        Assert.True(kept != null);
        Assert.Equal("A", _e.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Node.FindAbsolute("/kept"));

        _e.Step();
        Assert.Contains("a-root.Start", Recorder.Calls);
    }

    /// <summary>
    /// A single load drops the old scene's roots all at once: each is destroyed in order (its subtree
    /// first), one that an earlier root's OnDestroy destroyed at once is not destroyed twice, and the
    /// old scene lists no root afterwards.
    /// </summary>
    [Fact]
    public void A_single_load_destroys_the_old_roots_first_to_last_and_lists_none_of_them()
    {
        var old = _e.Engine.Scenes.ActiveScene;
        var roots = Enumerable.Range(0, 4).Select(i => new Node("r" + i)).ToArray();
        // r0 takes r2 along when it is destroyed, so r2's calls come straight after r0's and ahead
        // of r1's, and are not repeated when r2's own turn comes.
        roots[0].AddComponent<DestroysAtOnce>().Target = roots[2];
        foreach (var r in roots) r.AddComponent<Recorder>();
        new Node("c", roots[1]).AddComponent<Recorder>();
        _e.Step();
        Recorder.Calls.Clear();

        _e.Engine.Scenes.LoadScene("A");
        _e.Step();

        // The filter keeps OnDisable and OnDestroy, and leaves out the updates of that frame and
        // the Awake and OnEnable of the new scene's root.
        Assert.Equal(new[]
        {
            "r0.OnDisable", "r0.OnDestroy", "r2.OnDisable", "r2.OnDestroy",
            "c.OnDisable", "c.OnDestroy", "r1.OnDisable", "r1.OnDestroy", "r3.OnDisable", "r3.OnDestroy",
        }, Recorder.Calls.Where(c => c.Contains(".OnD")));
        Assert.Empty(old.RootNodes);
        Assert.All(roots, r => Assert.True(r == null));
    }

    private sealed class DestroysAtOnce : Component
    {
        public Node? Target;
        protected internal override void OnDestroy() => DestroyImmediate(Target);
    }

    [Fact]
    public void Additive_load_keeps_the_current_scene()
    {
        _e.Engine.Scenes.LoadScene("A");
        // Completes the first load, so that A is the active scene by the time B is added to it.
        _e.Step();
        _e.Engine.Scenes.LoadScene("B", LoadSceneMode.Additive);
        _e.Step();
        Assert.NotNull(Node.FindAbsolute("/a-root"));
        Assert.NotNull(Node.FindAbsolute("/b-root"));
        Assert.Equal("A", _e.Engine.Scenes.ActiveScene.Name);
        // Entry 0 belongs to A. The third part of an entry lists recorded calls, so only name and
        // mode are compared.
        Assert.Equal("B:Additive", string.Join(":", _events[1].Split(':').Take(2)));
    }

    [Fact]
    public void Nodes_created_during_a_build_belong_to_the_new_scene()
    {
        _e.Engine.Scenes.LoadScene("A");
        _e.Step();
        var root = Node.FindAbsolute("/a-root")!;
        Assert.Equal("A", root.Scene!.Name);
        Assert.Contains(root, _e.Engine.Scenes.ActiveScene.RootNodes);
    }

    [Fact]
    public void Loading_an_unknown_scene_names_it()
    {
        // The name is checked when the load is asked for, so the exception reaches the caller
        // without a step.
        var e = Assert.Throws<ArgumentException>(() => _e.Engine.Scenes.LoadScene("Missing"));
        Assert.Contains("'Missing'", e.Message);
    }

    [Fact]
    public void A_scene_loaded_handler_that_throws_is_logged_and_the_others_still_run()
    {
        using var log = Log.Capture();
        // A build that creates nothing is enough, as the event is raised for an empty scene too.
        _e.Engine.Scenes.Register("Hooked", _ => { });
        var told = new List<string>();
        // Added ahead of the handler that fills told, so an exception let through here would keep
        // that one from being called.
        _e.Engine.Scenes.SceneLoaded += (scene, _) => throw new InvalidOperationException("hook broke on " + scene.Name);
        _e.Engine.Scenes.SceneLoaded += (scene, _) => told.Add(scene.Name);

        _e.Engine.Scenes.LoadScene("Hooked");
        _e.Step();

        Assert.Equal(["Hooked"], told);
        Assert.Contains(log.Errors, l => l.Contains("hook broke on Hooked", StringComparison.Ordinal));
    }
}
