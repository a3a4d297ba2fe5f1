using Platform;
using Platform.Scenes;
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
    public TweenRoutine _DoAnims(int key) => CreateRoutine(key);

    protected override Node TargetOf(Node tr) => tr;

    protected override Node NodeOf(Node target) => target;

    /// <summary>The loop types on the core: <see cref="LoopType.Reverse"/> and <see cref="LoopType.ReverseAndLoop"/> stop as <see cref="LoopType.None"/> does.</summary>
    private protected override RunOut WhenRunOut(int key, List<Sequent> queue) => animsLoop[key] switch
    {
        LoopType.Loop => RunOut.Replay,
        LoopType.Clear => RunOut.Forget,
        LoopType.Destory => RunOut.Destroy,
        _ => RunOut.Stop,
    };

    /// <summary>
    /// A playing step: the node, the step (its property records and update callback are read every
    /// frame, so that blends take effect), and the node's group-opacity component once one was needed,
    /// kept for the routine's life.
    /// </summary>
    public struct PlayingStep : IPlayingStep<CAtweenAnims, Node, Sequent>
    {
        private Node _node;
        private Sequent _step;
        private CanvasGroup? _group;

        public readonly NodeCallback? OnStart => _step.OnStart;

        public readonly NodeCallback? OnEnd => _step.OnEnd;

        public float Begin(CAtweenAnims manager, Node target, Sequent step)
        {
            _node = target;
            _step = step;
            return step.timelast;
        }

        public bool TryApply(float progress)
        {
            var node = _node;
            if (!node.IsAlive()) return false;
            var step = _step;
            if (step.pos is { } pos) ApplyVector(pos, ref node.localPosition, progress);
            if (step.scale is { } scale) ApplyVector(scale, ref node.localScale, progress);
            if (step.eulerAngle is { } eulerAngle) ApplyVector(eulerAngle, ref node.localEulerAngles, progress);
            if (step.alpha is { } alpha) ApplyOpacity(alpha, GroupOf(), progress);
            step.OnUpdate?.Invoke(node);
            return true;
        }

        public void Finish()
        {
            var node = _node;
            var step = _step;
            if (step.pos is { } pos) node.localPosition = pos.end;
            if (step.scale is { } scale) node.localScale = scale.end;
            if (step.eulerAngle is { } eulerAngle) node.localEulerAngles = eulerAngle.end;
            if (step.alpha is { } alpha) GroupOf().Alpha = alpha.end;
        }

        /// <summary>The node's group-opacity component, looked up (or added) the first time it is needed.</summary>
        private CanvasGroup GroupOf() => _group ??= GroupOpacity.GetOrAdd(_node);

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
}
