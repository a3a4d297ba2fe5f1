/*
 * Checks that the state behind the static classes (Screen, Time, App, Pointer, Prefs and others)
 * belongs to one engine and ends with it. The tests cover engines one after another, a second one
 * on the same thread, two threads side by side, and no engine at all. A thread must dispose its
 * engine before starting the next, and statics read without an engine throw. The last test goes
 * below the engine and drives a SceneManager directly.
 */
using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;
using Platform.Scripting;
using Tests.Common;

namespace Platform.Tests.Hosting;

/// <summary>Each engine owns its run's state: what one run changes is gone when the next engine starts.</summary>
public sealed class EngineStateTests
{
    [Fact]
    public void An_engine_made_after_another_starts_from_nothing_the_first_one_changed()
    {
        var source = new ManualPointerSource();
        // Changes as many kinds of state as possible from their defaults; the asserts on the
        // second engine check them. When a new piece of run state is added, change it here and
        // check it below.
        using (var first = new EngineScope())
        {
            Screen.SetSize(300, 200);
            Time.timeScale = 0.5f;
            App.sleepTimeout = App.NeverSleep;
            Pointer.Source = source;
            source.MoveTo(new Vec2(5, 6));
            Keyboard.Source = new ManualKeyboardSource();
            AdvertisingId.Source = new RefusingSource();
            Prefs.Set("key", "first");
            new ScriptDomain("first").Activate();
            new Node("from the first run");
            first.Step(3);
            // Proves that the pointer really became present, so its absence in the second run
            // means something.
            Assert.True(Pointer.isPresent);
        }

        using var second = new EngineScope();
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
        // Three steps were taken at half speed, so time scale, frame count and time would all
        // differ if the clock survived.
        Assert.Equal((1f, 0, 0f), (Time.timeScale, Time.frameCount, Time.time));
        Assert.Equal(App.SystemSetting, App.sleepTimeout);
        Assert.NotSame(source, Pointer.Source);
        Assert.False(Pointer.isPresent);
        Assert.Same(AdvertisingId.PlatformSource, AdvertisingId.Source);
        Assert.False(Prefs.Has("key"));
        // A script domain was activated in the first run, yet the new engine's scenes carry no
        // redirect.
        Assert.Null(second.Engine.Scenes.Hooks.Redirect);
        Assert.Null(Node.FindAbsolute("/from the first run"));
        Assert.Equal(second.DataDirectory, App.persistentDataPath);
    }

    [Fact]
    public void A_second_engine_is_refused_before_it_makes_anything()
    {
        using var first = new EngineScope();
        string dir = Path.Combine(Path.GetTempPath(), "second-engine-" + Guid.NewGuid().ToString("N"));

        var refused = Assert.Throws<InvalidOperationException>(() => new Engine(new EngineOptions { DataDirectory = dir }));

        Assert.Equal("An engine is already running here.", refused.Message);
        // The directory doesn't exist, so the refusal came before any setup on disk.
        Assert.False(Directory.Exists(dir));
        // The failed attempt must leave the first engine current.
        Assert.Equal(first.DataDirectory, App.persistentDataPath);
    }

    [Fact]
    public void Without_a_running_engine_its_state_is_refused_with_a_clear_error()
    {
        // Each delegate reads a different static class, and all must fail with the same message.
        // The reads are delegates so that they throw inside the assert.
        foreach (var read in new Func<object>[] { () => Screen.width, () => Time.deltaTime, () => Prefs.Get("key"), () => Pointer.position, () => App.version })
            Assert.Equal("No engine is running.", Assert.Throws<InvalidOperationException>(() => read()).Message);
    }

    [Fact]
    public async Task Engines_side_by_side_on_two_threads_each_see_only_their_own_run()
    {
        // The two threads meet twice: once when both have written their state, and again when both
        // have stepped. State shared between them would therefore be overwritten before either
        // reads it back.
        using var both = new Barrier(2);
        string Run(int width, float scale)
        {
            using var scope = new EngineScope();
            Screen.SetSize(width, 100);
            Time.timeScale = scale;
            Prefs.Set("who", width.ToString());
            new Node("node " + width);
            both.SignalAndWait();  // both engines run from here on
            scope.Step(2, 0.5f);
            both.SignalAndWait();
            // Two steps of 0.5 seconds give time 1 at scale 1 and time 2 at scale 2. The last part
            // looks for the other thread's node, and "-" means it wasn't found.
            return $"{Screen.width} {Time.time} {Prefs.Get("who")} {Node.FindAbsolute("/node " + width)?.name} " +
                   $"{Node.FindAbsolute("/node " + (width == 300 ? 400 : 300))?.name ?? "-"}";
        }

        // LongRunning asks for a dedicated thread, which keeps the two blocking runs off the
        // thread pool.
        var first = Task.Factory.StartNew(() => Run(300, 1f), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Run(400, 2f), TaskCreationOptions.LongRunning);

        Assert.Equal("300 1 300 node 300 -", await first);
        Assert.Equal("400 2 400 node 400 -", await second);
    }

    [Fact]
    public void A_node_lives_in_its_scene_without_a_running_engine()
    {
        // The clock and screen state are passed in directly, so nothing here has to come from a
        // running engine.
        var scenes = new SceneManager(new Clock(), new ScreenState());
        var root = new Node(scenes.ActiveScene, "root");
        var child = new Node("child", root);
        var kept = child.AddComponent<Kept>();
        EngineObject.Destroy(child);
        // No engine is stepping frames, so the test flushes destroyed objects itself before
        // checking the result.
        scenes.FlushDestroyed();

        // Confirms that nothing above quietly started or relied on an engine.
        Assert.False(Engine.IsRunning);
        Assert.Same(scenes.ActiveScene, root.Scene);
        Assert.True(kept.Awoken);
        Assert.Equal(0, root.ChildCount);
        // Destroying the child also destroyed the component attached to it.
        Assert.True(kept.IsDestroyed);
    }

    private sealed class Kept : Component
    {
        /// <summary>
        /// Records that Awake was called, which has to happen here without any frame step.
        /// </summary>
        public bool Awoken;
        protected internal override void Awake() => Awoken = true;
    }

    private sealed class RefusingSource : IAdvertisingIdSource
    {
        public bool TryRequest(AdvertisingIdCompletion completion) => false;
    }
}
