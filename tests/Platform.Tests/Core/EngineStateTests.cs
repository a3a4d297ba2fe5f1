/*
 * Tests that engine-wide statics such as Screen, Time, Pointer and Prefs take their state from the
 * running engine. One test changes them under a first EngineScope, disposes it and reads them
 * under a second; the others check that a second live engine is refused and that reads without an
 * engine throw. The "Engine" collection makes xUnit run these tests one at a time with the others
 * in it, since only one engine may exist in the process.
 */
using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;
using Platform.Scripting;
using Tests.Common;

namespace Platform.Tests.Core;

/// <summary>Each engine owns its run's state: what one run changes is gone when the next engine starts.</summary>
[Collection("Engine")]
public sealed class EngineStateTests
{
    [Fact]
    public void An_engine_made_after_another_starts_from_nothing_the_first_one_changed()
    {
        var source = new ManualPointerSource();
        // The block disposes the first engine before the second is made; with both alive, the
        // second constructor would throw.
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
            // Moves Time.frameCount off zero, so the zero read under the second engine proves a
            // reset.
            first.Step(3);
            // Without this check, the later Assert.False could pass merely because the pointer had
            // never been present.
            Assert.True(Pointer.isPresent);
        }

        using var second = new EngineScope();
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
        Assert.Equal((1f, 0, 0f), (Time.timeScale, Time.frameCount, Time.time));
        Assert.Equal(App.SystemSetting, App.sleepTimeout);
        Assert.NotSame(source, Pointer.Source);
        Assert.False(Pointer.isPresent);
        Assert.Same(AdvertisingId.PlatformSource, AdvertisingId.Source);
        Assert.False(Prefs.Has("key"));
        Assert.Null(ScriptHooks.Current.Redirect);
        Assert.Null(Node.FindAbsolute("/from the first run"));
        Assert.Equal(second.DataDirectory, App.persistentDataPath);
    }

    [Fact]
    public void A_second_engine_is_refused_before_it_makes_anything()
    {
        using var first = new EngineScope();
        string dir = Path.Combine(Path.GetTempPath(), "second-engine-" + Guid.NewGuid().ToString("N"));

        var refused = Assert.Throws<InvalidOperationException>(() => new Engine(new EngineOptions { DataDirectory = dir }));

        Assert.Equal("An engine is already running in this process.", refused.Message);
        // The directory name is new, so its absence shows that the refusal came before the
        // constructor created anything on disk.
        Assert.False(Directory.Exists(dir));
        Assert.Equal(first.DataDirectory, App.persistentDataPath);
    }

    [Fact]
    public void Without_a_running_engine_its_state_is_refused_with_a_clear_error()
    {
        // The delegates delay each read until Assert.Throws calls it, and returning object lets
        // values of different types share one array.
        foreach (var read in new Func<object>[] { () => Screen.width, () => Time.deltaTime, () => Prefs.Get("key"), () => Pointer.position, () => App.version })
            Assert.Equal("No engine is running.", Assert.Throws<InvalidOperationException>(() => read()).Message);
    }

    private sealed class RefusingSource : IAdvertisingIdSource
    {
        public bool TryRequest(AdvertisingIdCompletion completion) => false;
    }
}
