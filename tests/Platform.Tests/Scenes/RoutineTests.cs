/*
 * Checks when routines resume, by having them write the frame number at each of their steps. A
 * routine runs to its first yield inside StartRoutine, at frame 0 if no step has been taken, and
 * each engine step then raises the count and resumes those whose wait is over. The tests compare
 * the resulting trace for frame, time, condition, nested and routine waits, and for the ways a
 * routine ends: by being stopped, by its component's node being deactivated or destroyed, or by an
 * exception.
 */
using System.Collections;
using Platform;
using Platform.Scenes;
using Tests.Common;

namespace Platform.Tests.Scenes;

[Collection("Engine")]
public sealed class RoutineTests : IDisposable
{
    private readonly EngineScope _e = new();
    private readonly Host _host;
    private readonly List<string> _trace = new();

    public RoutineTests()
    {
        _host = new Node("host").AddComponent<Host>();
    }

    public void Dispose() => _e.Dispose();

    private sealed class Host : Component { }

    /// <summary>
    /// Writes one entry before the first wait and one after each, as label, step and frame: "a1@1"
    /// is the step after a's first wait, run in frame 1. Without waits it writes one entry and
    /// ends.
    /// </summary>
    private IEnumerator Mark(string label, params object?[] waits)
    {
        _trace.Add($"{label}0@{Time.frameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _trace.Add($"{label}{i + 1}@{Time.frameCount}");
        }
    }

    [Fact]
    public void First_step_runs_inside_StartRoutine_and_null_waits_one_frame()
    {
        _host.StartRoutine(Mark("a", null, null));
        Assert.Equal(new[] { "a0@0" }, _trace);
        _e.Step(3);
        Assert.Equal(new[] { "a0@0", "a1@1", "a2@2" }, _trace);
    }

    [Theory]
    [InlineData(0f, 0.25f, 1)]   // a wait of 0 resumes next frame
    [InlineData(0.5f, 0.25f, 2)] // exactly at 0.5 s
    [InlineData(0.6f, 0.25f, 3)] // first frame at which 0.6 s have passed
    public void WaitSeconds_resumes_in_first_frame_at_which_the_time_has_passed(float seconds, float dt, int frame)
    {
        _host.StartRoutine(Mark("w", new WaitSeconds(seconds)));
        // A quarter of a second is exact in binary, so two steps make exactly 0.5 and that case
        // tests the boundary itself, not rounding.
        for (int i = 0; i < 5; i++) _e.Engine.Step(dt);
        Assert.Equal(new[] { "w0@0", $"w1@{frame}" }, _trace);
    }

    /// <summary>
    /// After a long uptime a float can no longer tell two frames apart (from 2^19 s on, one sixtieth
    /// of a second is less than half its step), so the clock and the waits keep double precision;
    /// only <see cref="Time.time"/> is a float, for scripts.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(1_000_000.0)]
    [InlineData(10_000_000.0)]
    public void After_a_long_uptime_each_frame_still_advances_the_clock_and_the_waits(double uptime)
    {
        // One huge frame brings the clock to the wanted uptime, so the routine starts in frame 1.
        // Three frames of a sixtieth make up its 0.05 s, hence "w1@4". Near 10,000,000
        // neighbouring floats are 1 apart, so a float clock would stand still.
        _e.Engine.Step((float)uptime);
        double start = Time.timeAsDouble;
        _host.StartRoutine(Mark("w", new WaitSeconds(0.05f)));

        _e.Step(3);

        Assert.Equal(3 / 60.0, Time.timeAsDouble - start, 6);
        Assert.Equal((float)Time.timeAsDouble, Time.time);
        Assert.Equal(new[] { "w0@1", "w1@4" }, _trace);
    }

    [Fact]
    public void Time_scale_zero_freezes_waits_on_scaled_time()
    {
        _host.StartRoutine(Mark("w", new WaitSeconds(1f)));
        Time.timeScale = 0f;
        // Adds 20 s of unscaled time and no scaled time, so the wait of 1 s has all of it still to
        // go; the ten steps after the scale is restored provide it.
        _e.Step(200, 0.1f);
        Assert.Equal(0f, Time.time);
        Assert.Single(_trace);
        Time.timeScale = 1f;
        _e.Step(10, 0.1f);
        Assert.Equal(2, _trace.Count);
        Assert.True(Time.unscaledTime > 20f);
    }

    [Fact]
    public void Nested_enumerator_runs_at_once_and_parent_resumes_in_the_frame_it_ends()
    {
        IEnumerator Outer()
        {
            _trace.Add($"outer0@{Time.frameCount}");
            // The cast is needed: a bare null would be taken as the whole params array, and
            // reading its length would throw.
            yield return Mark("in", (object?)null);
            _trace.Add($"outer1@{Time.frameCount}");
        }
        _host.StartRoutine(Outer());
        _e.Step(2);
        Assert.Equal(new[] { "outer0@0", "in0@0", "in1@1", "outer1@1" }, _trace);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it()
    {
        var inner = _host.StartRoutine(Mark("in", null, null))!;
        IEnumerator Waiter()
        {
            // The inner routine ends in frame 2, and the waiter goes on in that same frame, not in
            // the one after.
            yield return inner;
            _trace.Add($"after@{Time.frameCount}");
        }
        _host.StartRoutine(Waiter());
        _e.Step(3);
        Assert.Equal(new[] { "in0@0", "in1@1", "in2@2", "after@2" }, _trace);
        Assert.True(inner.IsDone);
    }

    [Fact]
    public void WaitUntil_WaitWhile_and_end_of_frame()
    {
        bool flag = false;
        _host.StartRoutine(Mark("u", new WaitUntil(() => flag)));
        _host.StartRoutine(Mark("w", new WaitWhile(() => !flag)));
        _host.StartRoutine(Mark("e", WaitEndOfFrame.Instance, WaitEndOfFrame.Instance));
        _e.Step(2);
        // Set between frames 2 and 3, so both conditions let their routines go in frame 3. The
        // third routine has by then finished its two waits, at the ends of frames 1 and 2.
        flag = true;
        _e.Step();
        Assert.Equal(new[] { "u0@0", "w0@0", "e0@0", "e1@1", "e2@2", "u1@3", "w1@3" }, _trace);
    }

    [Fact]
    public void Stop_by_handle_and_stop_all()
    {
        var a = _host.StartRoutine(Mark("a", null, null, null));
        _host.StartRoutine(Mark("b", null, null, null));
        _e.Step();
        // Takes only a out, so b still gets its "b2@2" in the next frame.
        _host.StopRoutine(a);
        _e.Step();
        _host.StopAllRoutines();
        _e.Step();
        Assert.Equal(new[] { "a0@0", "b0@0", "a1@1", "b1@1", "b2@2" }, _trace);
    }

    [Fact]
    public void A_routine_stopped_from_inside_its_own_step_does_nothing_more()
    {
        Routine? self = null;
        IEnumerator Body()
        {
            // Lets StartRoutine return before the body goes on, so that self is assigned by the
            // time it is used below.
            yield return null;
            _trace.Add("stopping");
            _host.StopRoutine(self);
            yield return null;
            _trace.Add("never");
        }
        self = _host.StartRoutine(Body());
        _e.Step(4);
        Assert.Equal(new[] { "stopping" }, _trace);
        Assert.True(self!.IsDone);
    }

    [Fact]
    public void Routines_end_with_deactivation_and_destruction_and_are_refused_on_inactive_nodes()
    {
        var r = _host.StartRoutine(Mark("a", null, null));
        _host.Node.SetActive(false);
        _e.Step();
        // Activating the node again does not revive the routine: deactivation has ended it, and
        // the trace stays at "a0@0".
        _host.Node.SetActive(true);
        _e.Step();
        Assert.True(r!.IsDone);
        Assert.Equal(new[] { "a0@0" }, _trace);

        var other = new Node("other").AddComponent<Host>();
        var d = other.StartRoutine(Mark("d", null, null));
        EngineObject.Destroy(other);
        _e.Step(3);
        Assert.True(d!.IsDone);
        // The destroyed component's routine still runs in that frame; destruction comes at its end.
        Assert.Equal(new[] { "a0@0", "d0@2", "d1@3" }, _trace);

        using var log = Log.Capture();
        _host.Node.SetActive(false);
        // The refusal shows as a null result and a logged error, not as an exception.
        Assert.Null(_host.StartRoutine(Mark("x")));
        Assert.Contains(log.Errors, l => l.Contains("inactive"));
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged_with_its_stack()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        using var log = Log.Capture();
        // Started before the other routine, so its failure in frame 1 comes while "ok" still has
        // its step to run.
        var bad = _host.StartRoutine(Bad());
        _host.StartRoutine(Mark("ok", null, null));
        _e.Step(2);
        Assert.True(bad!.IsDone);
        Assert.Equal(new[] { "ok0@0", "ok1@1", "ok2@2" }, _trace);
        // The exception's message does not hold the function's name, so finding it shows that the
        // stack was logged too.
        Assert.Contains(log.Errors, l => l.Contains("broken step") && l.Contains(nameof(Bad)));
    }
}
