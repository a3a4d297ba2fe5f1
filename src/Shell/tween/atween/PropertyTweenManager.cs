using System.Runtime.CompilerServices;
using Platform;
using Platform.Scenes;
using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>
/// The queues of one property kind: each node has a queue of steps that a routine of its own plays
/// one after the other, one routine step per frame; when the queue runs out, the node's loop type
/// says what follows. <typeparamref name="TTarget"/> is what carries the property (the node itself,
/// or its group-opacity component).
/// </summary>
public abstract class PropertyTweenManager<TSelf, TTarget, TValue>
    : NodeTweenManager<TSelf, TTarget, Sequent<TValue>, LoopType, PropertyTweenManager<TSelf, TTarget, TValue>.PlayingStep>
    where TSelf : PropertyTweenManager<TSelf, TTarget, TValue>
    where TTarget : EngineObject
{
    /// <summary>Node key to the queue, in play order.</summary>
    public Dictionary<int, List<Sequent<TValue>>> animsMove => ShownQueues;

    /// <summary>Writes the property of <paramref name="tr"/>.</summary>
    public abstract void SetObjProp(TTarget tr, TValue v);

    /// <summary>Reads the property of <paramref name="tr"/>.</summary>
    public abstract TValue GetObjProp(TTarget tr);

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="progress"/> along the curve, unclamped.</summary>
    protected abstract TValue Interpolate(TValue from, TValue to, float progress, Ease easetype);

    /// <summary>The property's current value for a node without a record.</summary>
    protected abstract TValue CurrentValue(Node tr);

    /// <summary>
    /// Queues a step from <paramref name="startpos"/> to <paramref name="endpos"/>. When the node's queue
    /// is not playing, a routine starts and its first step (the step's start and first value) runs now.
    /// </summary>
    public Node Move(Node tr, TValue startpos, TValue endpos, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null)
        => Queue(tr, new Sequent<TValue>
        {
            from = startpos, to = endpos, timelast = timelast, easetype = easetype,
            OnStart = OnStart, OnUpdate = OnUpdate, OnEnd = OnEnd,
        });

    /// <summary>Queues a step from where the node's queued steps end (or its current value) to <paramref name="endpos"/>.</summary>
    public Node MoveTo(Node tr, TValue endpos, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null)
        => Move(tr, GetEndMove(tr), endpos, timelast, easetype, OnStart, OnUpdate, OnEnd);

    /// <summary>Queues a step that holds the value where the node's queued steps end for <paramref name="timelast"/> seconds.</summary>
    public Node Stay(Node tr, float timelast, NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null)
    {
        var end = GetEndMove(tr);
        return Move(tr, end, end, timelast, Ease.linear, OnStart, OnUpdate, OnEnd);
    }

    /// <summary>The value the node will have when its queue has played: the last step's end, or the current value without a record.</summary>
    public TValue GetEndMove(Node tr)
    {
        ArgumentNullException.ThrowIfNull(tr);
        return queues.TryGetValue(GetTrKey(tr), out var queue) ? queue[^1].to : CurrentValue(tr);
    }

    /// <summary>Creates (without starting) the routine that plays the queue of node <paramref name="key"/>.</summary>
    public TweenRoutine _Move(int key) => CreateRoutine(key);

    /// <summary>
    /// The loop types on the core: <see cref="LoopType.Reverse"/> turns the chain around once (the type
    /// becomes <see cref="LoopType.None"/>), <see cref="LoopType.ReverseAndLoop"/> at every run-out.
    /// </summary>
    private protected override RunOut WhenRunOut(int key, List<Sequent<TValue>> queue)
    {
        switch (animsLoop[key])
        {
            case LoopType.Loop:
                return RunOut.Replay;
            case LoopType.Reverse:
                ATTools.ReverseList(ref queue);
                animsLoop[key] = LoopType.None;
                return RunOut.Replay;
            case LoopType.ReverseAndLoop:
                ATTools.ReverseList(ref queue);
                return RunOut.Replay;
            case LoopType.Clear:
                return RunOut.Forget;
            case LoopType.Destory:
                return RunOut.Destroy;
            default:
                return RunOut.Stop;
        }
    }

    /// <summary>
    /// A playing step: the values copied when it began, the step itself (its update callback is read
    /// every frame) and what carries the property. A step without an update callback, of a manager
    /// that writes one vector field of its node, is plain.
    /// </summary>
    public struct PlayingStep : IPlayingStep<TSelf, TTarget, Sequent<TValue>>
    {
        private TSelf _manager;
        private TTarget _target;
        private Sequent<TValue> _step;
        private TValue _from;
        private TValue _to;
        private Ease _easetype;

        public readonly NodeCallback? OnStart => _step.OnStart;

        public readonly NodeCallback? OnEnd => _step.OnEnd;

        public readonly VectorFrame Plain =>
            typeof(TValue) == typeof(Vec3) && _step is { OnUpdate: null } && _manager.PlainField != NodeField.None && _target is Node node
                ? VectorFrame.Of(node, Unsafe.As<TValue, Vec3>(ref Unsafe.AsRef(in _from)), Unsafe.As<TValue, Vec3>(ref Unsafe.AsRef(in _to)), _easetype)
                : default;

        public float Begin(TSelf manager, TTarget target, Sequent<TValue> step)
        {
            _manager = manager;
            _target = target;
            _step = step;
            _from = step.from;
            _to = step.to;
            _easetype = step.easetype;
            return step.timelast;
        }

        public readonly bool TryApply(float progress)
        {
            if (!_target.IsAlive()) return false;
            _manager.SetObjProp(_target, _manager.Interpolate(_from, _to, progress, _easetype));
            _step.OnUpdate?.Invoke(_manager.NodeOf(_target));
            return true;
        }

        public readonly void Finish() => _manager.SetObjProp(_target, _to);
    }
}
