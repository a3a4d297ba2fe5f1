using System.Runtime.CompilerServices;
using Platform;
using Platform.Scenes;

namespace TALVOR.ATween.Core;

/// <summary>
/// What the tween managers of both generations share: per node (keyed by the node's identity code)
/// the thing that carries the animated property, the loop type, the routine that plays the queue and
/// the queue of steps. A node's four entries are always added together and removed together. The
/// first step queued for a node, or for an idle queue, starts a <see cref="QueuePlayer"/> whose first
/// step runs at once; <typeparamref name="TPlaying"/> is how the generation plays one of its steps.
/// </summary>
public abstract partial class NodeTweenManager<TSelf, TTarget, TStep, TLoop, TPlaying> : ComponentSingletonD<TSelf>
    where TSelf : NodeTweenManager<TSelf, TTarget, TStep, TLoop, TPlaying>
    where TTarget : EngineObject
    where TStep : class
    where TLoop : struct, Enum
    where TPlaying : struct, IPlayingStep<TSelf, TTarget, TStep>
{
    /// <summary>Node key to what carries the property (the node, or its group-opacity component).</summary>
    public readonly Dictionary<int, TTarget> animsTF = new();
    /// <summary>Node key to the loop type, read when the queue runs out.</summary>
    public readonly Dictionary<int, TLoop> animsLoop = new();
    /// <summary>Node key to the routine playing the queue, or null while the queue is idle.</summary>
    public readonly Dictionary<int, TweenRoutine?> animsCor = new();
    /// <summary>Node key to the queue, in play order; each generation shows it under its own name.</summary>
    protected readonly Dictionary<int, List<TStep>> queues = new();

    /// <summary>
    /// True once the queue table was handed out: from then on a script may hold any queued step,
    /// and change it at any time, so a playing step takes nothing from it as settled.
    /// </summary>
    internal bool QueuesShown { get; private set; }

    private TweenScheduler<TPlaying>? _routines;
    private TweenScheduler<TPlaying> Routines => _routines ??= new TweenScheduler<TPlaying>(this, PlainField, () => QueuesShown);

    /// <summary>The node field that this manager's plain frames write; <see cref="NodeField.None"/> when it writes through code of its own.</summary>
    private protected virtual NodeField PlainField => NodeField.None;

    /// <summary>The queue table, for a generation to show under its own name.</summary>
    private protected Dictionary<int, List<TStep>> ShownQueues
    {
        get
        {
            QueuesShown = true;
            return queues;
        }
    }

    /// <summary>What carries the property of <paramref name="tr"/> in a new record.</summary>
    protected abstract TTarget TargetOf(Node tr);

    /// <summary>The node that <paramref name="target"/> belongs to; the callbacks receive it.</summary>
    protected abstract Node NodeOf(TTarget target);

    /// <summary>
    /// What follows when the queue of node <paramref name="key"/> has run out, by its loop type; a
    /// generation may rearrange <paramref name="queue"/> (and the loop type) before it replays.
    /// </summary>
    private protected abstract RunOut WhenRunOut(int key, List<TStep> queue);

    /// <summary>Creates (without starting) the routine that plays the queue of node <paramref name="key"/>.</summary>
    protected TweenRoutine CreateRoutine(int key) => new QueuePlayer((TSelf)this, key);

    /// <summary>
    /// The playing state of <paramref name="step"/> when the routine of node <paramref name="key"/> is
    /// playing it, else a null reference; good until the next callback.
    /// </summary>
    private protected ref TPlaying PlayingStateOf(int key, TStep step)
    {
        if (animsCor.TryGetValue(key, out var routine) && routine is QueuePlayer player) return ref player.PlayingStateOf(step);
        return ref Unsafe.NullRef<TPlaying>();
    }

    /// <summary>Tells the routine of node <paramref name="key"/> that its playing state changed outside a frame.</summary>
    private protected void PlayingStateChanged(int key)
    {
        if (animsCor.TryGetValue(key, out var routine) && routine is QueuePlayer player) player.PlainChanged();
    }

    /// <summary>
    /// Appends <paramref name="step"/> to the node's queue, creating the record (loop type 0, no routine)
    /// when there is none, and starts a routine when the queue has none.
    /// </summary>
    protected Node Queue(Node tr, TStep step)
    {
        ArgumentNullException.ThrowIfNull(tr);
        int key = GetTrKey(tr);
        if (queues.TryGetValue(key, out var queue))
        {
            queue.Add(step);
        }
        else
        {
            animsTF[key] = TargetOf(tr);
            animsLoop[key] = default;
            animsCor[key] = null;
            queues[key] = new List<TStep> { step };
        }
        if (animsCor[key] is null)
        {
            // Stored before its first step runs, so steps queued from that step's callbacks join it.
            var routine = new QueuePlayer((TSelf)this, key);
            animsCor[key] = routine;
            Routines.Start(routine);
        }
        return tr;
    }

    /// <summary>Forgets the node (its routine stopped first when <paramref name="stoproutine"/>); the properties keep their values.</summary>
    public Node ClearAnims(Node tr, bool stoproutine = true)
    {
        ArgumentNullException.ThrowIfNull(tr);
        int key = GetTrKey(tr);
        if (!animsTF.ContainsKey(key)) return tr;
        if (stoproutine) animsCor[key]?.Stop();
        animsCor.Remove(key);
        animsLoop.Remove(key);
        queues.Remove(key);
        animsTF.Remove(key);
        return tr;
    }

    /// <summary>Sets what the node's queue does when it runs out; nothing happens for a node without a record.</summary>
    public Node SetAnimsType(Node tr, TLoop looptype)
    {
        ArgumentNullException.ThrowIfNull(tr);
        int key = GetTrKey(tr);
        if (animsLoop.ContainsKey(key)) animsLoop[key] = looptype;
        return tr;
    }

    /// <summary>Stops every routine of this manager and forgets every node.</summary>
    public void Reset()
    {
        Routines.StopAll();
        animsCor.Clear();
        queues.Clear();
        animsLoop.Clear();
        animsTF.Clear();
    }

    /// <summary>The node key: the node's identity code, unique among live nodes.</summary>
    protected static int GetTrKey(Node tr) => tr.InstanceId;
}
