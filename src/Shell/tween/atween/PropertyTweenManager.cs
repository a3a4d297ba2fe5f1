using System.Collections;
using Platform;
using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>
/// The queues of one property kind: each node has a queue of steps that a routine of its own plays
/// one after the other, one routine step per frame; when the queue runs out, the node's loop type
/// says what follows. <typeparamref name="TTarget"/> is what carries the property (the node itself,
/// or its group-opacity component). The four tables always gain and lose a node's entries together.
/// </summary>
public abstract class PropertyTweenManager<TSelf, TTarget, TValue> : ComponentSingletonD<TSelf>
    where TSelf : PropertyTweenManager<TSelf, TTarget, TValue>
    where TTarget : EngineObject
{
    /// <summary>Node key to what carries the property.</summary>
    public readonly Dictionary<int, TTarget> animsTF = new();
    /// <summary>Node key to the loop type, read when the queue runs out.</summary>
    public readonly Dictionary<int, LoopType> animsLoop = new();
    /// <summary>Node key to the routine playing the queue, or null while the queue is idle.</summary>
    public readonly Dictionary<int, TweenRoutine?> animsCor = new();
    /// <summary>Node key to the queue, in play order.</summary>
    public readonly Dictionary<int, List<Sequent<TValue>>> animsMove = new();

    private TweenScheduler? _routines;
    private TweenScheduler Routines => _routines ??= new TweenScheduler(this);

    /// <summary>Writes the property of <paramref name="tr"/>.</summary>
    public abstract void SetObjProp(TTarget tr, TValue v);

    /// <summary>Reads the property of <paramref name="tr"/>.</summary>
    public abstract TValue GetObjProp(TTarget tr);

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="progress"/> along the curve, unclamped.</summary>
    protected abstract TValue Interpolate(TValue from, TValue to, float progress, Ease easetype);

    /// <summary>What carries the property of <paramref name="tr"/> in a new record.</summary>
    protected abstract TTarget TargetOf(Node tr);

    /// <summary>The node that <paramref name="target"/> belongs to; the callbacks receive it.</summary>
    protected abstract Node NodeOf(TTarget target);

    /// <summary>The property's current value for a node without a record.</summary>
    protected abstract TValue CurrentValue(Node tr);

    /// <summary>
    /// Queues a step from <paramref name="startpos"/> to <paramref name="endpos"/>. When the node's queue
    /// is not playing, a routine starts and its first step (the step's start and first value) runs now.
    /// </summary>
    public Node Move(Node tr, TValue startpos, TValue endpos, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null)
    {
        ArgumentNullException.ThrowIfNull(tr);
        int key = GetTrKey(tr);
        var step = new Sequent<TValue>
        {
            from = startpos, to = endpos, timelast = timelast, easetype = easetype,
            OnStart = OnStart, OnUpdate = OnUpdate, OnEnd = OnEnd,
        };
        if (animsMove.TryGetValue(key, out var queue))
        {
            queue.Add(step);
        }
        else
        {
            animsTF[key] = TargetOf(tr);
            animsLoop[key] = LoopType.None;
            animsCor[key] = null;
            animsMove[key] = new List<Sequent<TValue>> { step };
        }
        if (animsCor[key] is null)
        {
            // Stored before its first step runs, so steps queued from that step's callbacks join it.
            var routine = _Move(key);
            animsCor[key] = routine;
            Routines.Start(routine);
        }
        return tr;
    }

    /// <summary>The value the node will have when its queue has played: the last step's end, or the current value without a record.</summary>
    public TValue GetEndMove(Node tr)
    {
        ArgumentNullException.ThrowIfNull(tr);
        return animsMove.TryGetValue(GetTrKey(tr), out var queue) ? queue[^1].to : CurrentValue(tr);
    }

    /// <summary>Forgets the node (its routine stopped first when <paramref name="stoproutine"/>); the property keeps its value.</summary>
    public Node ClearAnims(Node tr, bool stoproutine = true)
    {
        ArgumentNullException.ThrowIfNull(tr);
        int key = GetTrKey(tr);
        if (!animsTF.ContainsKey(key)) return tr;
        if (stoproutine) animsCor[key]?.Stop();
        animsCor.Remove(key);
        animsLoop.Remove(key);
        animsMove.Remove(key);
        animsTF.Remove(key);
        return tr;
    }

    /// <summary>Sets what the node's queue does when it runs out; nothing happens for a node without a record.</summary>
    public Node SetAnimsType(Node tr, LoopType looptype)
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
        animsMove.Clear();
        animsLoop.Clear();
        animsTF.Clear();
    }

    /// <summary>Creates (without starting) the routine that plays the queue of node <paramref name="key"/>.</summary>
    public TweenRoutine _Move(int key) => new(self => Play(key, self));

    private static int GetTrKey(Node tr) => tr.InstanceId;

    /// <summary>
    /// Plays the queue. After each callback the routine checks whether it was stopped and then ends at
    /// once, touching no table; it also ends when the node's record is no longer its own.
    /// </summary>
    private IEnumerator Play(int key, TweenRoutine self)
    {
        var queue = animsMove[key];
        int index = 0;
        var target = animsTF[key];
        while (true)
        {
            // Choose the next step.
            if (!animsCor.TryGetValue(key, out var owner) || owner != self) yield break;
            if (index >= queue.Count)
            {
                switch (animsLoop[key])
                {
                    case LoopType.Loop:
                        break;
                    case LoopType.Reverse:
                        ATTools.ReverseList(ref queue);
                        animsLoop[key] = LoopType.None;
                        break;
                    case LoopType.ReverseAndLoop:
                        ATTools.ReverseList(ref queue);
                        break;
                    case LoopType.Clear:
                        if (target.IsAlive()) ClearAnims(NodeOf(target), false);
                        yield break;
                    case LoopType.Destory:
                        if (target.IsAlive())
                        {
                            var doomed = NodeOf(target);
                            ClearAnims(doomed, false);
                            TransformExtensions.Destory(doomed);
                        }
                        yield break;
                    default:
                        animsCor[key] = null;
                        yield break;
                }
                index = 0;
            }
            var step = queue[index];

            // Begin it.
            float startTime = Time.time;
            var from = step.from;
            var to = step.to;
            float duration = step.timelast;
            var easetype = step.easetype;
            target = animsTF[key];
            if (!target.IsAlive()) yield break;
            var node = NodeOf(target);
            if (step.OnStart is { } onStart)
            {
                onStart(node);
                if (self.IsDone) yield break;
            }

            // Apply a value each frame until the step is over, then write its end value.
            float progress = 0f;
            while (true)
            {
                if (!target.IsAlive()) yield break;
                SetObjProp(target, Interpolate(from, to, progress, easetype));
                if (step.OnUpdate is { } onUpdate)
                {
                    onUpdate(node);
                    if (self.IsDone) yield break;
                }
                yield return null;
                progress = (Time.time - startTime) / duration;
                if (progress < 1f) continue; // a NaN progress (0/0) ends the step too
                if (!target.IsAlive()) yield break;
                SetObjProp(target, to);
                if (step.OnEnd is { } onEnd)
                {
                    onEnd(node);
                    if (self.IsDone) yield break;
                }
                break;
            }
            index++;
        }
    }
}
