using System.Collections;
using Platform.Scenes;

namespace TALVOR.ATween.Core;

/// <summary>
/// Runs the tween routines of one manager: a routine's first step runs inside <see cref="Start"/>,
/// every later step once per frame, in the order the routines were started. One engine routine on
/// the manager drives them all, so they resume where engine routines do (after the updates).
/// Each routine has an entry in one contiguous array that also holds its playing step and the step's
/// clock; a frame inside a step is played from that entry alone, and the routine itself runs only
/// for the frames where a step begins or ends.
/// </summary>
public sealed class TweenScheduler<TPlaying>
    where TPlaying : struct, IPlayingStep
{
    /// <summary>The start frame of a finished entry: later than any frame, so it never runs again.</summary>
    private const int Finished = int.MaxValue;

    /// <summary>One routine's entry, the fields an in-between frame reads first.</summary>
    internal struct Entry
    {
        /// <summary>The frame the routine was started in (it runs from the next one on), or <see cref="Finished"/>.</summary>
        public int StartFrame;
        /// <summary>The scaled clock's time at which the playing step began.</summary>
        public float StartTime;
        /// <summary>The playing step's duration in seconds, copied when it began.</summary>
        public float Duration;
        public TPlaying Playing;
        public TweenRoutine<TPlaying> Routine;
    }

    private readonly Component _owner;
    private Entry[] _entries = new Entry[4];
    private int _count;
    private int _finished;
    private Routine? _driver;

    public TweenScheduler(Component owner)
    {
        _owner = owner;
    }

    /// <summary>Starts <paramref name="routine"/> and runs its first step now.</summary>
    public void Start(TweenRoutine<TPlaying> routine)
    {
        if (_driver is null || _driver.IsDone) _driver = _owner.StartRoutine(Drive());
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count] = new Entry { Routine = routine, StartFrame = Time.frameCount };
        routine.Bind(this, _count++);
        routine.Run(Time.time);
    }

    /// <summary>Stops every routine of this scheduler.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _count; i++) _entries[i].Routine?.Stop();
    }

    /// <summary>The entry of the routine in <paramref name="slot"/>.</summary>
    internal ref Entry EntryOf(int slot) => ref _entries[slot];

    /// <summary>Marks the routine in <paramref name="slot"/> as done; its entry is dropped when the array is next packed.</summary>
    internal void Release(int slot)
    {
        _entries[slot] = new Entry { StartFrame = Finished };
        _finished++;
    }

    private IEnumerator Drive()
    {
        while (true)
        {
            yield return null;
            StepAll(Time.frameCount, Time.time);
        }
    }

    /// <summary>Steps every routine started before <paramref name="frame"/> at <paramref name="now"/>, then packs the array when it is half finished.</summary>
    private void StepAll(int frame, float now)
    {
        // Routines started during this pass are appended with this frame as their start and wait for
        // the next. A callback may start routines and so replace the array: entries are read afresh.
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref _entries[i];
            if (entry.StartFrame >= frame) continue;
            var routine = entry.Routine;
            try
            {
                float progress = (now - entry.StartTime) / entry.Duration;
                // A NaN progress (0/0) ends the step, as one of 1 or more does.
                if (progress < 1f && entry.Playing.TryApply(progress)) continue;
                routine.Run(now);
            }
            catch (Exception e)
            {
                routine.Fail(e);
            }
        }
        if (_finished * 2 > _count) Pack();
    }

    /// <summary>Drops the finished entries, keeping the others in order and telling each routine its new slot.</summary>
    private void Pack()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_entries[i].StartFrame == Finished) continue;
            if (w < i)
            {
                _entries[w] = _entries[i];
                _entries[w].Routine.Slot = w;
            }
            w++;
        }
        Array.Clear(_entries, w, _count - w);
        _count = w;
        _finished = 0;
    }
}
