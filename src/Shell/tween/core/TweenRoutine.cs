using Platform;

namespace TALVOR.ATween.Core;

/// <summary>
/// One tween routine, run by a <see cref="TweenScheduler{TPlaying}"/>: its first step runs when it is
/// started, every later one once per frame, until it ends or is stopped. The object is its own handle
/// and exists before its first step runs, so a manager can store it first and the callbacks of that
/// step already see it.
/// </summary>
public abstract class TweenRoutine
{
    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine: it is not stepped again. Stopped from inside its own step, the step ends at its next check of <see cref="IsDone"/>.</summary>
    public void Stop() => Finish();

    /// <summary>Runs one step of the routine at <paramref name="now"/>, the scaled clock's time of this frame (a routine that counts time reads <see cref="Time.timeAsDouble"/>, which holds after days of uptime): the first step when it starts, then one per frame.</summary>
    protected abstract void Step(float now);

    /// <summary>Called by the routine itself when it has nothing more to do.</summary>
    protected void End() => Finish();

    /// <summary>Tells the scheduler that runs the routine that it is done.</summary>
    private protected abstract void Released();

    /// <summary>Runs one step at <paramref name="now"/>; an exception ends the routine and is logged.</summary>
    internal void Run(double now)
    {
        try
        {
            Step((float)now);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Ends the routine after an exception in one of its steps and logs it.</summary>
    internal void Fail(Exception e)
    {
        Finish();
        Log.Exception(e, "A tween routine ended by an exception");
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Released();
    }
}

/// <summary>
/// A tween routine whose playing step, <typeparamref name="TPlaying"/> with its clock, lives in its
/// scheduler's arrays rather than in the routine, so that an in-between frame touches the arrays'
/// entries and the animated object only.
/// </summary>
public abstract class TweenRoutine<TPlaying> : TweenRoutine
    where TPlaying : struct, IPlayingStep
{
    private TweenScheduler<TPlaying>? _scheduler;

    /// <summary>The routine's entry in its scheduler; it moves when the scheduler packs its array.</summary>
    internal int Slot { get; set; }

    /// <summary>
    /// The routine's clock: when the step being played began and its duration. The reference is only
    /// good until the next callback, which may start routines and so move the arrays: take it afresh
    /// after each one.
    /// </summary>
    private protected ref TweenScheduler<TPlaying>.Entry Clock => ref _scheduler!.EntryOf(Slot);

    /// <summary>The step being played; the reference is good as long as <see cref="Clock"/>'s.</summary>
    private protected ref TPlaying Playing => ref _scheduler!.PlayingOf(Slot);

    /// <summary>Has the scheduler take the playing step's plain frame afresh, after it changed outside a frame.</summary>
    internal void PlainChanged()
    {
        if (!IsDone) _scheduler?.TakePlain(Slot);
    }

    internal void Bind(TweenScheduler<TPlaying> scheduler, int slot)
    {
        _scheduler = scheduler;
        Slot = slot;
    }

    private protected override void Released() => _scheduler?.Release(Slot);
}
