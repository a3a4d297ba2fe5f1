using System.Collections;
using Platform;

namespace TALVOR.ATween.Core;

/// <summary>
/// Runs the tween routines of one manager: a routine's first step runs inside <see cref="Start"/>,
/// every later step once per frame, in the order the routines were started. One engine routine on
/// the manager drives them all, so they resume where engine routines do (after the updates) at the
/// cost of a plain call each.
/// </summary>
public sealed class TweenScheduler
{
    private readonly Component _owner;
    private readonly List<TweenRoutine> _running = new();
    private Routine? _driver;

    public TweenScheduler(Component owner)
    {
        _owner = owner;
    }

    /// <summary>Starts <paramref name="routine"/> and runs its first step now.</summary>
    public void Start(TweenRoutine routine)
    {
        if (_driver is null || _driver.IsDone) _driver = _owner.StartRoutine(Drive());
        routine.StartFrame = Time.frameCount;
        _running.Add(routine);
        routine.Run(Time.time);
    }

    /// <summary>Stops every routine of this scheduler.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].Stop();
    }

    private IEnumerator Drive()
    {
        while (true)
        {
            yield return null;
            StepAll(Time.frameCount, Time.time);
        }
    }

    /// <summary>Steps every routine started before <paramref name="frame"/> at <paramref name="now"/>, then drops the finished ones.</summary>
    private void StepAll(int frame, float now)
    {
        // Routines started during this pass have this frame as their start and wait for the next.
        bool anyDone = false;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.StartFrame < frame) r.Run(now);
            anyDone |= r.IsDone;
        }
        if (anyDone) RemoveDone();
    }

    private void RemoveDone()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone) _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
