using System.Collections;

namespace Platform.Scenes;

/// <summary>
/// A resumable routine run by the engine on a component. Yielding <c>null</c> waits one frame;
/// <see cref="WaitSeconds"/>, <see cref="WaitEndOfFrame"/>, an <see cref="IRoutineWait"/>, another
/// <see cref="Routine"/> or a nested <see cref="IEnumerator"/> wait for what they say.
/// </summary>
public sealed class Routine
{
    private enum WaitKind : byte { NextFrame, Seconds, EndOfFrame, Condition, OtherRoutine }

    private readonly List<IEnumerator> _stack = new(2);
    private WaitKind _wait;
    private int _readyFrame;
    private double _until;
    private IRoutineWait? _condition;
    private Routine? _awaited;
    private readonly RoutineScheduler _scheduler;

    internal Routine(Component owner, IEnumerator body, RoutineScheduler scheduler)
    {
        Owner = owner;
        _scheduler = scheduler;
        _stack.Add(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    /// <summary>Stops the routine. Stopped from inside its own step, it does nothing more after that step returns.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _condition = null;
        _awaited = null;
        Owner.RoutineFinished(this);
    }

    /// <summary>Whether the wait that the routine yielded is over (polled in the resume phase).</summary>
    internal bool IsReady(Clock clock)
    {
        if (clock.frameCount < _readyFrame) return false;
        return _wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => clock.timeExact >= _until,
            WaitKind.Condition => !_condition!.KeepWaiting,
            WaitKind.OtherRoutine => _awaited!.IsDone,
            _ => false,
        };
    }

    /// <summary>Runs the routine until it yields a wait, ends or is stopped.</summary>
    internal void Step()
    {
        var clock = _scheduler.Clock;
        while (!IsDone)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine on '{Owner.name}' ended by an exception");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) { Stop(); return; }
                continue; // the enclosing routine goes on in the same frame
            }

            _readyFrame = clock.frameCount + 1;
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds s:
                    _wait = WaitKind.Seconds;
                    _until = clock.timeExact + s.Seconds;
                    return;
                case WaitEndOfFrame:
                    _wait = WaitKind.EndOfFrame;
                    // Yielded before this frame's end-of-frame phase: resume in it.
                    if (!clock.inEndOfFrame) _readyFrame = clock.frameCount;
                    return;
                case Routine other:
                    _wait = WaitKind.OtherRoutine;
                    _awaited = other;
                    return;
                case IRoutineWait w:
                    _wait = WaitKind.Condition;
                    _condition = w;
                    return;
                case IEnumerator nested:
                    _stack.Add(_scheduler.Hooks.Wrap(nested));
                    continue; // the nested routine's first step runs at once
                default:
                    _wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Resumes an end-of-frame wait.</summary>
    internal bool IsReadyAtEndOfFrame(Clock clock) => _wait == WaitKind.EndOfFrame && clock.frameCount >= _readyFrame;
}
