using Platform;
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
    public Dictionary<int, List<Sequent<TValue>>> animsMove => queues;

    /// <summary>Writes the property of <paramref name="tr"/>.</summary>
    public abstract void SetObjProp(TTarget tr, TValue v);

    /// <summary>Reads the property of <paramref name="tr"/>.</summary>
    public abstract TValue GetObjProp(TTarget tr);

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="progress"/> along the curve, unclamped.</summary>
    protected abstract TValue Interpolate(TValue from, TValue to, float progress, Ease easetype);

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
        return animsMove.TryGetValue(GetTrKey(tr), out var queue) ? queue[^1].to : CurrentValue(tr);
    }

    /// <summary>Creates (without starting) the routine that plays the queue of node <paramref name="key"/>.</summary>
    public TweenRoutine<PlayingStep> _Move(int key) => new QueuePlayer((TSelf)this, key);

    protected override TweenRoutine<PlayingStep> CreateRoutine(int key) => _Move(key);

    /// <summary>
    /// The per-frame state of a node's playing step: the values copied when the step began, the step
    /// itself (its update callback is read every frame) and what carries the property.
    /// </summary>
    public struct PlayingStep : IPlayingStep
    {
        internal TSelf Manager;
        internal TTarget Target;
        internal Sequent<TValue> Step;
        internal float StartTime;
        internal float Duration;
        internal TValue From;
        internal TValue To;
        internal Ease Easetype;

        public bool TryPlayFrame(float now)
        {
            float progress = (now - StartTime) / Duration;
            return progress < 1f && TryApply(progress); // a NaN progress (0/0) ends the step too
        }

        /// <summary>Writes the value for <paramref name="progress"/> and calls the update; false when the target is gone.</summary>
        internal bool TryApply(float progress)
        {
            if (!Target.IsAlive()) return false;
            Manager.SetObjProp(Target, Manager.Interpolate(From, To, progress, Easetype));
            // Nothing follows the update: a routine stopped in it is simply not resumed.
            Step.OnUpdate?.Invoke(Manager.NodeOf(Target));
            return true;
        }
    }

    /// <summary>
    /// Plays one node's queue. Its first step chooses and begins the first queued step; every later
    /// one that its scheduler does not play from <see cref="PlayingStep"/> ends the step that is
    /// playing and begins the next. After each callback it checks whether it was stopped and then
    /// ends at once, touching no table; it also ends when the node's record is no longer its own.
    /// </summary>
    private sealed class QueuePlayer : TweenRoutine<PlayingStep>
    {
        private readonly TSelf _manager;
        private readonly int _key;
        private List<Sequent<TValue>> _queue;
        private int _index;
        private TTarget _target;
        private Node _node = null!;
        private bool _playing;

        public QueuePlayer(TSelf manager, int key)
        {
            _manager = manager;
            _key = key;
            _queue = manager.animsMove[key];
            _target = manager.animsTF[key];
        }

        protected override void Step(float now)
        {
            if (_playing) Resume(now);
            else Choose(now);
        }

        private void Choose(float now)
        {
            var m = _manager;
            if (!m.Holds(_key, this)) { End(); return; }
            if (_index >= _queue.Count)
            {
                var looptype = m.animsLoop[_key];
                switch (looptype)
                {
                    case LoopType.Loop:
                        break;
                    case LoopType.Reverse:
                        ATTools.ReverseList(ref _queue);
                        m.animsLoop[_key] = LoopType.None;
                        break;
                    case LoopType.ReverseAndLoop:
                        ATTools.ReverseList(ref _queue);
                        break;
                    case LoopType.Clear:
                    case LoopType.Destory:
                        if (_target.IsAlive()) m.Forget(_node, destroy: looptype == LoopType.Destory);
                        End();
                        return;
                    default:
                        m.animsCor[_key] = null;
                        End();
                        return;
                }
                _index = 0;
            }
            Begin(_queue[_index], now);
        }

        private void Begin(Sequent<TValue> step, float now)
        {
            _target = _manager.animsTF[_key];
            Playing = new PlayingStep
            {
                Manager = _manager,
                Target = _target,
                Step = step,
                StartTime = now,
                Duration = step.timelast,
                From = step.from,
                To = step.to,
                Easetype = step.easetype,
            };
            if (!_target.IsAlive()) { End(); return; }
            _node = _manager.NodeOf(_target);
            if (step.OnStart is { } onStart)
            {
                onStart(_node);
                if (IsDone) return;
            }
            Apply(0f);
        }

        /// <summary>Writes the value for <paramref name="progress"/>; the routine then waits for the next frame.</summary>
        private void Apply(float progress)
        {
            _playing = true;
            if (!Playing.TryApply(progress)) End();
        }

        private void Resume(float now)
        {
            ref var playing = ref Playing;
            float progress = (now - playing.StartTime) / playing.Duration;
            if (progress < 1f) { Apply(progress); return; }
            if (!_target.IsAlive()) { End(); return; }
            _manager.SetObjProp(_target, playing.To);
            if (playing.Step.OnEnd is { } onEnd)
            {
                onEnd(_node);
                if (IsDone) return;
            }
            _index++;
            Choose(now);
        }
    }
}
