using System.Collections;
using Platform;
using Platform.UI;
using TALVOR.ATween.Core;

namespace TALVOR.ATweenN;

/// <summary>
/// The blended tween manager: one queue of steps per node, each step animating any of position,
/// scale, Euler angles and opacity together, played one after the other by a routine per node. Open
/// starts are resolved in the first frame a step is applied and written back into its records. The
/// four tables always gain and lose a node's entries together.
/// </summary>
public sealed class CAtweenAnims : ComponentSingletonD<CAtweenAnims>
{
    /// <summary>Node key to the node.</summary>
    public readonly Dictionary<int, Node> animsTF = new();
    /// <summary>Node key to the loop type, read when the queue runs out.</summary>
    public readonly Dictionary<int, LoopType> animsLoop = new();
    /// <summary>Node key to the routine playing the queue, or null while the queue is idle.</summary>
    public readonly Dictionary<int, TweenRoutine?> animsCor = new();
    /// <summary>Node key to the queue, in play order; it holds the very steps that were queued.</summary>
    public readonly Dictionary<int, List<Sequent>> anims = new();

    private TweenScheduler? _routines;
    private TweenScheduler Routines => _routines ??= new TweenScheduler(this);

    /// <summary>Queues a step; when the node's queue is not playing, a routine starts and runs its first step now.</summary>
    public Node DoAnims(Node tr, Sequent m_animsmove)
    {
        ArgumentNullException.ThrowIfNull(tr);
        ArgumentNullException.ThrowIfNull(m_animsmove);
        int key = GetTrKey(tr);
        if (anims.TryGetValue(key, out var queue))
        {
            queue.Add(m_animsmove);
        }
        else
        {
            animsTF[key] = tr;
            animsLoop[key] = LoopType.None;
            animsCor[key] = null;
            anims[key] = new List<Sequent> { m_animsmove };
        }
        if (animsCor[key] is null)
        {
            // Stored before its first step runs, so steps queued from that step's callbacks join it.
            var routine = _DoAnims(key);
            animsCor[key] = routine;
            Routines.Start(routine);
        }
        return tr;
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

    /// <summary>Forgets the node (its routine stopped first when <paramref name="stoproutine"/>); the properties keep their values.</summary>
    public Node ClearAnims(Node tr, bool stoproutine = true)
    {
        ArgumentNullException.ThrowIfNull(tr);
        int key = GetTrKey(tr);
        if (!animsTF.ContainsKey(key)) return tr;
        if (stoproutine) animsCor[key]?.Stop();
        animsCor.Remove(key);
        animsLoop.Remove(key);
        anims.Remove(key);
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

    /// <summary>Stops every routine of the manager and forgets every node.</summary>
    public void Reset()
    {
        Routines.StopAll();
        animsCor.Clear();
        anims.Clear();
        animsLoop.Clear();
        animsTF.Clear();
    }

    /// <summary>Creates (without starting) the routine that plays the queue of node <paramref name="key"/>.</summary>
    public TweenRoutine _DoAnims(int key) => new(self => Play(key, self));

    private static int GetTrKey(Node tr) => tr.InstanceId;

    /// <summary>
    /// Plays the queue. After each callback the routine checks whether it was stopped and then ends at
    /// once, touching no table; it also ends when the node's record is no longer its own.
    /// </summary>
    private IEnumerator Play(int key, TweenRoutine self)
    {
        var queue = anims[key];
        int index = 0;
        CanvasGroup? group = null;
        var node = animsTF[key];
        while (true)
        {
            // Choose the next step.
            if (!animsCor.TryGetValue(key, out var owner) || owner != self) yield break;
            if (index >= queue.Count)
            {
                switch (animsLoop[key])
                {
                    case LoopType.Loop:
                        index = 0;
                        break;
                    case LoopType.Clear:
                        if (node.IsAlive()) ClearAnims(node, false);
                        yield break;
                    case LoopType.Destory:
                        if (node.IsAlive())
                        {
                            ClearAnims(node, false);
                            TransformExtensions.Destory(node);
                        }
                        yield break;
                    default:
                        animsCor[key] = null;
                        yield break;
                }
            }
            var step = queue[index];

            // Begin it.
            float startTime = Time.time;
            float duration = step.timelast;
            node = animsTF[key];
            if (!node.IsAlive()) yield break;
            if (step.OnStart is { } onStart)
            {
                onStart(node);
                if (self.IsDone) yield break;
            }

            // Apply the values each frame until the step is over, then write its end values.
            float progress = 0f;
            while (true)
            {
                if (!node.IsAlive()) yield break;
                if (step.pos is { } pos) Apply(pos, ref node.localPosition, progress);
                if (step.scale is { } scale) Apply(scale, ref node.localScale, progress);
                if (step.eulerAngle is { } eulerAngle) Apply(eulerAngle, ref node.localEulerAngles, progress);
                if (step.alpha is { } alpha) Apply(alpha, group ??= GroupOpacity.GetOrAdd(node), progress);
                if (step.OnUpdate is { } onUpdate)
                {
                    onUpdate(node);
                    if (self.IsDone) yield break;
                }
                yield return null;
                progress = (Time.time - startTime) / duration;
                if (progress < 1f) continue; // a NaN progress (0/0) ends the step too
                if (!node.IsAlive()) yield break;
                if (step.pos is { } endPos) node.localPosition = endPos.end;
                if (step.scale is { } endScale) node.localScale = endScale.end;
                if (step.eulerAngle is { } endEuler) node.localEulerAngles = endEuler.end;
                if (step.alpha is { } endAlpha) (group ??= GroupOpacity.GetOrAdd(node)).Alpha = endAlpha.end;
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

    /// <summary>Writes a vector property at <paramref name="progress"/>, first resolving an open start from its current value.</summary>
    private static void Apply(Vard<Vec3> v, ref Vec3 property, float progress)
    {
        if (v.start == Sequent.OpenStart) v.start = property;
        property = EaseCurve.Evaluate(v.start, v.end, progress, v.easetype);
    }

    /// <summary>Writes the opacity at <paramref name="progress"/>, clamped between start and end; an open start is full opacity.</summary>
    private static void Apply(Vard<float> v, CanvasGroup group, float progress)
    {
        if (v.start < 0f) v.start = 1f;
        group.Alpha = EaseCurve.EvaluateClamped(v.start, v.end, progress, v.easetype);
    }
}
