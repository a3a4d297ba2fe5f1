/*
 * Checks when the CTimer routines call back, by stepping the engine by hand in frames of 0.25 s.
 * Each SetX method builds a routine that StartRoutine then runs on the timer's node, while DoDelay
 * needs no such call. The callbacks write a label with the engine time or frame number into
 * _calls, and the tests compare that whole list, so order and count matter too.
 */
using Platform.Scenes;
using Tests.Common;

namespace Shell.Tests.foundation;

[Collection("Engine")]
public sealed class CTimerTests : IDisposable
{
    private readonly EngineScope _e = new();
    private readonly CTimer _timer;
    private readonly List<string> _calls = new();

    public CTimerTests()
    {
        _timer = new Node("t").AddComponent<CTimer>();
    }

    public void Dispose() => _e.Dispose();

    /// <summary>Steps 0.25 s frames up to <paramref name="seconds"/>.</summary>
    private void RunFor(float seconds)
    {
        // The cast drops a remainder: 3 s is 12 frames, 0.6 s would be only 2.
        for (int i = 0; i < (int)(seconds / 0.25f); i++) _e.Engine.Step(0.25f);
    }

    /// <summary>
    /// Evaluated inside the callback, so it gives the time of the call and not of the setup.
    /// </summary>
    private string At => $"@{Time.time:0.##}";

    [Fact]
    public void CountDown_calls_at_once_then_every_second_down_to_zero()
    {
        _timer.StartRoutine(_timer.SetCountDown(2, n => _calls.Add(n + At)));
        RunFor(3);
        Assert.Equal(new[] { "2@0", "1@1", "0@2" }, _calls);
    }

    [Fact]
    public void CountDown_of_zero_or_less_calls_zero_at_once()
    {
        _timer.StartRoutine(_timer.SetCountDown(-1, n => _calls.Add(n + At)));
        // No frame has been stepped, so the call came from within StartRoutine; -1 is reported as
        // 0.
        Assert.Equal(new[] { "0@0" }, _calls);
    }

    [Fact]
    public void Interval_repeats_until_stopped_and_ends_when_the_node_is_hidden()
    {
        _timer.StartRoutine(_timer.SetInterval(0.5f, () => _calls.Add("i" + At)));
        RunFor(1.5f);
        Assert.Equal(new[] { "i@0.5", "i@1", "i@1.5" }, _calls);
        _timer.Stop();
        RunFor(1);
        Assert.Equal(3, _calls.Count);

        // The clock stands at 2.5 s here, after 1.5 and 1 s, so the first call is due at 3.
        _timer.StartRoutine(_timer.SetInterval(0.5f, () => _calls.Add("j" + At)));
        RunFor(0.5f);
        _timer.Node.SetActive(false);
        // Showing the node again does not revive the routine; "j" stays at one call.
        _timer.Node.SetActive(true);
        RunFor(2);
        Assert.Equal(new[] { "i@0.5", "i@1", "i@1.5", "j@3" }, _calls);
    }

    [Fact]
    public void Timeout_waits_and_frame_countdown_runs_each_frame_while_true()
    {
        _timer.StartRoutine(_timer.SetTimeout(0.5f, () => _calls.Add("t" + At)));
        int left = 3;
        // left goes 2, 1, 0, so the third call returns false and ends the routine after frame 2.
        _timer.StartRoutine(_timer.SetFrameCountDown(() => { _calls.Add($"f{Time.frameCount}"); return --left > 0; }));
        RunFor(1);
        // Frame 2 is at 0.5 s: the timeout, started first, resumes first.
        Assert.Equal(new[] { "f0", "f1", "t@0.5", "f2" }, _calls);
    }

    [Fact]
    public void DoDelay_of_zero_runs_next_frame()
    {
        _timer.DoDelay(0f, () => _calls.Add($"d{Time.frameCount}"));
        Assert.Empty(_calls);
        _e.Step();
        Assert.Equal(new[] { "d1" }, _calls);
    }
}
