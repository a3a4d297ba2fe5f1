/*
 * Exercises UIEvent and UIEvent<int> with listeners that append to a list, so one comparison
 * checks both who ran and in what order. Persistent listeners run before run-time ones; the tests
 * also fix what removal, a change made during Invoke and a null listener do.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void RemoveAllListeners_removes_run_time_listeners_and_keeps_persistent_ones()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        e.AddListener(() => calls.Add("run-time 1"));
        e.AddPersistentListener(() => calls.Add("persistent"));
        e.AddListener(() => calls.Add("run-time 2"));

        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        // "persistent" was added second yet comes first. The first Invoke gives three entries and
        // the second one more, from the listener that RemoveAllListeners kept.
        Assert.Equal(["persistent", "run-time 1", "run-time 2", "persistent"], calls);
        Assert.Equal((1, 0), (e.PersistentListenerCount, e.ListenerCount));
    }

    [Fact]
    public void An_event_with_an_argument_passes_it_to_every_listener()
    {
        var seen = new List<string>();
        var e = new UIEvent<int>();
        e.AddPersistentListener(n => seen.Add($"persistent {n}"));
        UIAction<int> runtime = n => seen.Add($"run-time {n}");
        e.AddListener(runtime);

        e.Invoke(3);
        e.RemoveListener(runtime);
        // Removing a listener that is already gone must pass without an exception.
        e.RemoveListener(runtime);
        e.Invoke(4);

        Assert.Equal(["persistent 3", "run-time 3", "persistent 4"], seen);
    }

    [Fact]
    public void Listeners_changed_during_an_invocation_take_effect_from_the_next_one()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        e.AddListener(() =>
        {
            calls.Add("rebinding");
            // This also removes the running listener and "old", yet "old" still runs in this
            // Invoke; the second Invoke reaches just "new".
            e.RemoveAllListeners();
            e.AddListener(() => calls.Add("new"));
        });
        e.AddListener(() => calls.Add("old"));

        e.Invoke();
        e.Invoke();

        Assert.Equal(["rebinding", "old", "new"], calls);
    }

    [Fact]
    public void A_null_listener_is_refused()
    {
        var e = new UIEvent();
        Assert.Throws<ArgumentNullException>(() => e.AddListener(null!));
        Assert.Throws<ArgumentNullException>(() => e.AddPersistentListener(null!));
    }
}
