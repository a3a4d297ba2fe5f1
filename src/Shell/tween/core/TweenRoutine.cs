using Platform;

namespace TALVOR.ATween.Core;

/// <summary>
/// One tween routine, run by a <see cref="TweenScheduler"/>: its first step runs when it is started,
/// every later one once per frame, until it ends or is stopped. The object is its own handle and
/// exists before its first step runs, so a manager can store it first and the callbacks of that step
/// already see it.
/// </summary>
public abstract class TweenRoutine
{
    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The frame in which the routine was started; it steps again from the next frame on.</summary>
    internal int StartFrame { get; set; }

    /// <summary>Stops the routine: it is not stepped again. Stopped from inside its own step, the step ends at its next check of <see cref="IsDone"/>.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs one step of the routine at <paramref name="now"/>, the scaled clock's time of this frame: the first step when it starts, then one per frame.</summary>
    protected abstract void Step(float now);

    /// <summary>Called by the routine itself when it has nothing more to do.</summary>
    protected void End() => IsDone = true;

    /// <summary>Runs one step at <paramref name="now"/>; an exception ends the routine and is logged.</summary>
    internal void Run(float now)
    {
        try
        {
            Step(now);
        }
        catch (Exception e)
        {
            IsDone = true;
            Log.Exception(e, "A tween routine ended by an exception");
        }
    }
}
