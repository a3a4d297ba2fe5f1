using Platform;
using Platform.UI;
using TALVOR.ATween.Core;

namespace TALVOR.ATweenN;

/// <summary>
/// The blended tween manager: one queue of steps per node, each step animating any of position,
/// scale, Euler angles and opacity together, played one after the other by a routine per node. Open
/// starts are resolved in the first frame a step is applied and written back into its records.
/// </summary>
public sealed class CAtweenAnims : NodeTweenManager<CAtweenAnims, Node, Sequent, LoopType, CAtweenAnims.PlayingStep>
{
    /// <summary>Node key to the queue, in play order; it holds the very steps that were queued.</summary>
    public Dictionary<int, List<Sequent>> anims => queues;

    /// <summary>Queues a step; when the node's queue is not playing, a routine starts and runs its first step now.</summary>
    public Node DoAnims(Node tr, Sequent m_animsmove)
    {
        ArgumentNullException.ThrowIfNull(m_animsmove);
        return Queue(tr, m_animsmove);
    }

    /// <summary>
    /// Gives the node's last queued step each property of <paramref name="m_animsBlend"/> that it does not
    /// animate yet (the same record object); properties it already has stay, the others are dropped.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Anims not exist" when the node has no queue.</exception>
    public Node DoAnimsBlend(Node tr, Sequent m_animsBlend)
    {
        ArgumentNullException.ThrowIfNull(tr);
        ArgumentNullException.ThrowIfNull(m_animsBlend);
        if (!anims.TryGetValue(GetTrKey(tr), out var queue)) throw new InvalidOperationException("Anims not exist");
        var last = queue[^1];
        last.pos ??= m_animsBlend.pos;
        last.scale ??= m_animsBlend.scale;
        last.eulerAngle ??= m_animsBlend.eulerAngle;
        last.alpha ??= m_animsBlend.alpha;
        return tr;
    }

    /// <summary>Creates (without starting) the routine that plays the queue of node <paramref name="key"/>.</summary>
    public TweenRoutine<PlayingStep> _DoAnims(int key) => new QueuePlayer(this, key);

    protected override Node TargetOf(Node tr) => tr;

    protected override TweenRoutine<PlayingStep> CreateRoutine(int key) => _DoAnims(key);

    /// <summary>
    /// The per-frame state of a node's playing step: the node, the step (its property records and
    /// update callback are read every frame, so that blends take effect), its start time and duration,
    /// and the node's group-opacity component once one was needed, kept for the routine's life.
    /// </summary>
    public struct PlayingStep : IPlayingStep
    {
        internal Node Node;
        internal Sequent Step;
        internal CanvasGroup? Group;
        internal float StartTime;
        internal float Duration;

        public bool TryPlayFrame(float now)
        {
            float progress = (now - StartTime) / Duration;
            return progress < 1f && TryApply(progress); // a NaN progress (0/0) ends the step too
        }

        /// <summary>Writes the values for <paramref name="progress"/> and calls the update; false when the node is gone.</summary>
        internal bool TryApply(float progress)
        {
            var node = Node;
            if (!node.IsAlive()) return false;
            var step = Step;
            if (step.pos is { } pos) ApplyVector(pos, ref node.localPosition, progress);
            if (step.scale is { } scale) ApplyVector(scale, ref node.localScale, progress);
            if (step.eulerAngle is { } eulerAngle) ApplyVector(eulerAngle, ref node.localEulerAngles, progress);
            if (step.alpha is { } alpha) ApplyOpacity(alpha, GroupOf(), progress);
            // Nothing follows the update: a routine stopped in it is simply not resumed.
            step.OnUpdate?.Invoke(node);
            return true;
        }

        /// <summary>The node's group-opacity component, looked up (or added) the first time it is needed.</summary>
        internal CanvasGroup GroupOf() => Group ??= GroupOpacity.GetOrAdd(Node);

        /// <summary>Writes a vector property, first resolving an open start from its current value.</summary>
        private static void ApplyVector(Vard<Vec3> v, ref Vec3 property, float progress)
        {
            if (v.start == Sequent.OpenStart) v.start = property;
            property = EaseCurve.Evaluate(v.start, v.end, progress, v.easetype);
        }

        /// <summary>Writes the opacity, clamped between start and end; an open start is full opacity.</summary>
        private static void ApplyOpacity(Vard<float> v, CanvasGroup group, float progress)
        {
            if (v.start < 0f) v.start = 1f;
            group.Alpha = EaseCurve.EvaluateClamped(v.start, v.end, progress, v.easetype);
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
        private readonly CAtweenAnims _manager;
        private readonly int _key;
        private readonly List<Sequent> _queue;
        private int _index;
        private Node _node;
        private bool _playing;

        public QueuePlayer(CAtweenAnims manager, int key)
        {
            _manager = manager;
            _key = key;
            _queue = manager.anims[key];
            _node = manager.animsTF[key];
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
                        _index = 0;
                        break;
                    case LoopType.Clear:
                    case LoopType.Destory:
                        if (_node.IsAlive()) m.Forget(_node, destroy: looptype == LoopType.Destory);
                        End();
                        return;
                    default:
                        m.animsCor[_key] = null;
                        End();
                        return;
                }
            }
            Begin(_queue[_index], now);
        }

        private void Begin(Sequent step, float now)
        {
            _node = _manager.animsTF[_key];
            ref var playing = ref Playing;
            playing.Node = _node;
            playing.Step = step;
            playing.StartTime = now;
            playing.Duration = step.timelast;
            if (!_node.IsAlive()) { End(); return; }
            if (step.OnStart is { } onStart)
            {
                onStart(_node);
                if (IsDone) return;
            }
            Apply(0f);
        }

        /// <summary>Writes the values for <paramref name="progress"/>; the routine then waits for the next frame.</summary>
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
            var node = _node;
            if (!node.IsAlive()) { End(); return; }
            var step = playing.Step;
            if (step.pos is { } pos) node.localPosition = pos.end;
            if (step.scale is { } scale) node.localScale = scale.end;
            if (step.eulerAngle is { } eulerAngle) node.localEulerAngles = eulerAngle.end;
            if (step.alpha is { } alpha) playing.GroupOf().Alpha = alpha.end;
            if (step.OnEnd is { } onEnd)
            {
                onEnd(node);
                if (IsDone) return;
            }
            _index++;
            Choose(now);
        }
    }
}
