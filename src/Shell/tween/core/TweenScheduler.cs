using System.Collections;
using Platform;
using Platform.Scenes;

namespace TALVOR.ATween.Core;

/// <summary>
/// Runs the tween routines of one manager: a routine's first step runs inside <see cref="Start"/>,
/// every later step once per frame, in the order the routines were started. One engine routine on
/// the manager drives them all, so they resume where engine routines do (after the updates).
/// Each routine has an entry in two parallel arrays: the clock of its playing step with the step's
/// <see cref="VectorFrame"/>, which is all a frame reads when the step is plain, and beside it the
/// playing step and the routine, which a frame reads otherwise. The routine itself runs only for the
/// frames where a step begins or ends.
/// </summary>
public sealed class TweenScheduler<TPlaying>
    where TPlaying : struct, IPlayingStep
{
    /// <summary>The start frame of a finished entry: later than any frame, so it never runs again.</summary>
    private const int Finished = int.MaxValue;

    /// <summary>What a frame reads of every routine.</summary>
    internal struct Entry
    {
        /// <summary>The frame the routine was started in (it runs from the next one on), or <see cref="Finished"/>.</summary>
        public int StartFrame;
        /// <summary>The scaled clock's time at which the playing step began, in double precision like the clock.</summary>
        public double StartTime;
        /// <summary>The playing step's duration in seconds, copied when it began.</summary>
        public float Duration;
        /// <summary>The playing step's frame when it is plain, as <see cref="IPlayingStep.Plain"/> last gave it.</summary>
        public VectorFrame Plain;
    }

    /// <summary>What a frame reads of a routine whose step is not plain, or ends.</summary>
    internal struct Slot
    {
        public TPlaying Playing;
        public TweenRoutine<TPlaying> Routine;
    }

    private readonly Component _owner;
    private readonly NodeField _field;
    private readonly Func<bool> _recordsShown;
    private Entry[] _entries = new Entry[4];
    private Slot[] _slots = new Slot[4];
    private int _count;
    private int _finished;
    private int _destroyedSeen = -1;
    private bool _stepping;
    private Routine? _driver;

    /// <summary>A scheduler on <paramref name="owner"/> that plays every frame through the playing step.</summary>
    public TweenScheduler(Component owner) : this(owner, NodeField.None, static () => true) { }

    /// <summary>
    /// A scheduler on <paramref name="owner"/> whose plain frames write <paramref name="field"/>; while
    /// <paramref name="recordsShown"/> is true no frame is played as plain, since a script may change
    /// any step.
    /// </summary>
    internal TweenScheduler(Component owner, NodeField field, Func<bool> recordsShown)
    {
        _owner = owner;
        _field = field;
        _recordsShown = recordsShown;
    }

    /// <summary>Starts <paramref name="routine"/> and runs its first step now.</summary>
    public void Start(TweenRoutine<TPlaying> routine)
    {
        if (_driver is null || _driver.IsDone) _driver = _owner.StartRoutine(Drive());
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
            Array.Resize(ref _slots, _count * 2);
        }
        int slot = _count++;
        _entries[slot] = new Entry { StartFrame = Time.frameCount };
        _slots[slot] = new Slot { Routine = routine };
        routine.Bind(this, slot);
        routine.Run(Time.timeAsDouble);
        TakePlain(slot);
    }

    /// <summary>Stops every routine of this scheduler; outside a pass the arrays are emptied at once.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _count; i++) _slots[i].Routine?.Stop();
        if (!_stepping) Pack();
    }

    /// <summary>The clock of the routine in <paramref name="slot"/>.</summary>
    internal ref Entry EntryOf(int slot) => ref _entries[slot];

    /// <summary>The playing step of the routine in <paramref name="slot"/>.</summary>
    internal ref TPlaying PlayingOf(int slot) => ref _slots[slot].Playing;

    /// <summary>Takes the plain frame of the routine in <paramref name="slot"/> afresh, after its playing step changed.</summary>
    internal void TakePlain(int slot)
    {
        ref var entry = ref _entries[slot];
        entry.Plain = entry.StartFrame == Finished ? default : _slots[slot].Playing.Plain;
    }

    /// <summary>Marks the routine in <paramref name="slot"/> as done; its entry is dropped when the arrays are next packed.</summary>
    internal void Release(int slot)
    {
        _entries[slot] = new Entry { StartFrame = Finished };
        _slots[slot] = default;
        _finished++;
    }

    private IEnumerator Drive()
    {
        while (true)
        {
            yield return null;
            switch (_field)
            {
                case NodeField.Position: StepAll<PositionField>(Time.frameCount, Time.timeAsDouble); break;
                case NodeField.Scale: StepAll<ScaleField>(Time.frameCount, Time.timeAsDouble); break;
                case NodeField.EulerAngles: StepAll<EulerAnglesField>(Time.frameCount, Time.timeAsDouble); break;
                default: StepAll<PositionField>(Time.frameCount, Time.timeAsDouble); break; // no frame is plain
            }
        }
    }

    /// <summary>
    /// Steps every routine started before <paramref name="frame"/> at <paramref name="now"/>, then packs
    /// the arrays when they are half finished. A plain frame is played in the loop itself, and only while
    /// no object was destroyed since the last pass began (so every node it writes still exists) and the
    /// records are not shown; anything else goes through the playing step, which checks and calls.
    /// </summary>
    private void StepAll<TField>(int frame, double now) where TField : struct, INodeField
    {
        int destroyed = EngineObject.DestroyedCount;
        bool plain = _field != NodeField.None && destroyed == _destroyedSeen && !_recordsShown();
        _destroyedSeen = destroyed;
        // Routines started during this pass are appended with this frame as their start and wait for
        // the next. A callback may start routines and so replace the arrays: entries are read afresh.
        int count = _count;
        _stepping = true;
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref _entries[i];
            if (entry.StartFrame >= frame) continue;
            float progress = (float)((now - entry.StartTime) / entry.Duration);
            if (plain && progress < 1f && entry.Plain.Node is { } node)
            {
                TField.Set(node, entry.Plain.At(progress));
                continue;
            }
            StepOne(i, progress, now);
            plain = plain && EngineObject.DestroyedCount == destroyed && !_recordsShown();
        }
        _stepping = false;
        if (_finished * 2 > _count) Pack();
    }

    /// <summary>Plays one frame of the routine in <paramref name="slot"/> through its playing step, or runs the routine when the step ends.</summary>
    private void StepOne(int slot, float progress, double now)
    {
        var routine = _slots[slot].Routine;
        try
        {
            // A NaN progress (0/0) ends the step, as one of 1 or more does.
            if (!(progress < 1f && _slots[slot].Playing.TryApply(progress))) routine.Run(now);
        }
        catch (Exception e)
        {
            routine.Fail(e);
        }
        TakePlain(slot);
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
                _slots[w] = _slots[i];
                _slots[w].Routine.Slot = w;
            }
            w++;
        }
        Array.Clear(_entries, w, _count - w);
        Array.Clear(_slots, w, _count - w);
        _count = w;
        _finished = 0;
    }
}
