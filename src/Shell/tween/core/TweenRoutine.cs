using System.Collections;
using Platform;

namespace TALVOR.ATween.Core;

/// <summary>
/// The handle of one tween routine run by a <see cref="TweenScheduler"/>. It exists before its first
/// step runs, so a manager can store it first and callbacks of that step already see it.
/// </summary>
public sealed class TweenRoutine
{
    private readonly IEnumerator _body;

    /// <param name="body">Builds the routine's steps; it is given this handle, so the steps can ask whether they were stopped.</param>
    public TweenRoutine(Func<TweenRoutine, IEnumerator> body)
    {
        _body = body(this);
    }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The frame in which the routine was started; it steps again from the next frame on.</summary>
    internal int StartFrame { get; set; }

    /// <summary>Stops the routine. Stopped from inside its own step, it ends at its next check of <see cref="IsDone"/>.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs the routine up to its next wait; an exception ends it and is logged.</summary>
    internal void Step()
    {
        try
        {
            if (!_body.MoveNext()) IsDone = true;
        }
        catch (Exception e)
        {
            IsDone = true;
            Log.Exception(e, "A tween routine ended by an exception");
        }
    }
}
