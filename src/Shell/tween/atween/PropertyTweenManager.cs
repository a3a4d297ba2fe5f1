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
    public TweenRoutine _Move(int key) => new QueuePlayer((TSelf)this, key);

    private static int GetTrKey(Node tr) => tr.InstanceId;

    /// <summary>Whether <paramref name="routine"/> is the one the node's record holds.</summary>
    private bool Holds(int key, TweenRoutine routine) => animsCor.TryGetValue(key, out var r) && r == routine;

    /// <summary>
    /// Plays one node's queue. Its first step chooses and begins the first queued step; every later
    /// one resumes the step that is playing. After each callback it checks whether it was stopped
    /// and then ends at once, touching no table; it also ends when the node's record is no longer
    /// its own.
    /// </summary>
    private sealed class QueuePlayer : TweenRoutine
    {
        private readonly TSelf _manager;
        private readonly int _key;
        private List<Sequent<TValue>> _queue;
        private int _index;
        private TTarget _target;
        private Node _node = null!;
        private Sequent<TValue> _step = null!;
        private float _startTime;
        private float _duration;
        private TValue _from = default!;
        private TValue _to = default!;
        private Ease _easetype;
        private bool _playing;

        public QueuePlayer(TSelf manager, int key)
        {
            _manager = manager;
            _key = key;
            _queue = manager.animsMove[key];
            _target = manager.animsTF[key];
        }

        protected override void Step()
        {
            if (_playing) Resume();
            else Choose();
        }

        private void Choose()
        {
            var m = _manager;
            if (!m.Holds(_key, this)) { End(); return; }
            if (_index >= _queue.Count)
            {
                switch (m.animsLoop[_key])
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
                        if (_target.IsAlive()) m.ClearAnims(m.NodeOf(_target), false);
                        End();
                        return;
                    case LoopType.Destory:
                        if (_target.IsAlive())
                        {
                            var node = m.NodeOf(_target);
                            m.ClearAnims(node, false);
                            TransformExtensions.Destory(node);
                        }
                        End();
                        return;
                    default:
                        m.animsCor[_key] = null;
                        End();
                        return;
                }
                _index = 0;
            }
            Begin(_queue[_index]);
        }

        private void Begin(Sequent<TValue> step)
        {
            _step = step;
            _startTime = Time.time;
            _from = step.from;
            _to = step.to;
            _duration = step.timelast;
            _easetype = step.easetype;
            _target = _manager.animsTF[_key];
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
            if (!_target.IsAlive()) { End(); return; }
            _manager.SetObjProp(_target, _manager.Interpolate(_from, _to, progress, _easetype));
            _playing = true;
            // Nothing follows the update: a routine stopped in it is simply not resumed.
            _step.OnUpdate?.Invoke(_node);
        }

        private void Resume()
        {
            float progress = (Time.time - _startTime) / _duration;
            if (progress < 1f) { Apply(progress); return; } // a NaN progress (0/0) ends the step too
            if (!_target.IsAlive()) { End(); return; }
            _manager.SetObjProp(_target, _to);
            if (_step.OnEnd is { } onEnd)
            {
                onEnd(_node);
                if (IsDone) return;
            }
            _index++;
            Choose();
        }
    }
}
