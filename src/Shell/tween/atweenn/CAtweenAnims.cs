using System.Runtime.CompilerServices;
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
public sealed partial class CAtweenAnims : NodeTweenManager<CAtweenAnims, Node, Sequent, LoopType, CAtweenAnims.PlayingStep>
{
    /// <summary>Node key to the queue, in play order; it holds the very steps that were queued.</summary>
    public Dictionary<int, List<Sequent>> anims => ShownQueues;

    /// <summary>Queues a step; when the node's queue is not playing, a routine starts and runs its first step now.</summary>
    public Node DoAnims(Node tr, Sequent m_animsmove)
    {
        ArgumentNullException.ThrowIfNull(m_animsmove);
        return Queue(tr, m_animsmove);
    }

    /// <summary>
    /// Gives the node's last queued step each property of <paramref name="m_animsBlend"/> that it does not
    /// animate yet (the same record object); properties it already has stay, the others are dropped.
    /// A step that is playing takes the new properties from its next frame on.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Anims not exist" when the node has no queue.</exception>
    public Node DoAnimsBlend(Node tr, Sequent m_animsBlend)
    {
        ArgumentNullException.ThrowIfNull(tr);
        ArgumentNullException.ThrowIfNull(m_animsBlend);
        int key = GetTrKey(tr);
        if (!queues.TryGetValue(key, out var queue)) throw new InvalidOperationException("Anims not exist");
        var last = queue[^1];
        bool takes = Takes(last.pos, m_animsBlend.pos) | Takes(last.scale, m_animsBlend.scale)
            | Takes(last.eulerAngle, m_animsBlend.eulerAngle) | Takes(last.alpha, m_animsBlend.alpha);
        if (!takes) return tr;
        last.pos ??= m_animsBlend.pos;
        last.scale ??= m_animsBlend.scale;
        last.eulerAngle ??= m_animsBlend.eulerAngle;
        last.alpha ??= m_animsBlend.alpha;
        last.heldByManager &= m_animsBlend.heldByManager;
        ref var playing = ref PlayingStateOf(key, last);
        if (!Unsafe.IsNullRef(ref playing))
        {
            playing.Read();
            PlayingStateChanged(key);
        }
        return tr;
    }

    /// <summary>Creates (without starting) the routine that plays the queue of node <paramref name="key"/>.</summary>
    public TweenRoutine _DoAnims(int key) => CreateRoutine(key);

    private protected override NodeField PlainField => NodeField.Position;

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

    private static bool Takes<T>(Vard<T>? own, Vard<T>? blended) => own is null && blended is not null;
}
