using Platform.Scenes;
using TALVOR.ATween.Core;

namespace TALVOR.ATweenN;

/// <summary>
/// Blended tweens for the script: one queue of steps per node, where one step can move, scale,
/// rotate and fade the node together. A step is queued for one property; the <c>…Blend</c>
/// operations add further properties to the node's last queued step. The <c>…To</c> forms leave the
/// start open: it is the node's value when the step first runs. Every operation returns the node.
/// </summary>
public static class ATween
{
    private static CAtweenAnims Anims => CAtweenAnims.Instance;

    public static Node ATMove(Node tr, Vec3 startpos, Vec3 endpos, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Anims.DoAnims(tr, Step(timelast, OnStart, OnUpdate, OnEnd, pos: Vec(startpos, endpos, easetype)));

    public static Node ATMoveTo(Node tr, Vec3 endpos, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        ATMove(tr, Sequent.OpenStart, endpos, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATScale(Node tr, Vec3 startScale, Vec3 endScale, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Anims.DoAnims(tr, Step(timelast, OnStart, OnUpdate, OnEnd, scale: Vec(startScale, endScale, easetype)));

    public static Node ATScaleTo(Node tr, Vec3 endScale, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        ATScale(tr, Sequent.OpenStart, endScale, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATRotate(Node tr, Vec3 startRotate, Vec3 endRotate, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Anims.DoAnims(tr, Step(timelast, OnStart, OnUpdate, OnEnd, eulerAngle: Vec(startRotate, endRotate, easetype)));

    public static Node ATRotateTo(Node tr, Vec3 endRotate, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        ATRotate(tr, Sequent.OpenStart, endRotate, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATAlpha(Node tr, float startAlpha, float endAlpha, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Anims.DoAnims(tr, Step(timelast, OnStart, OnUpdate, OnEnd, alpha: Opacity(startAlpha, endAlpha, easetype)));

    /// <summary>Fades to <paramref name="endAlpha"/> from full opacity (not from the current opacity).</summary>
    public static Node ATAlphaTo(Node tr, float endAlpha, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        ATAlpha(tr, Sequent.OpenAlphaStart, endAlpha, timelast, easetype, OnStart, OnUpdate, OnEnd);

    /// <summary>Queues a step that changes nothing and only waits.</summary>
    public static Node ATStay(Node tr, float timelast,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Anims.DoAnims(tr, Step(timelast, OnStart, OnUpdate, OnEnd));

    public static Node ATMoveBlend(Node tr, Vec3 startpos, Vec3 endpos, Ease easetype = Ease.linear) =>
        Anims.DoAnimsBlend(tr, new Sequent { heldByManager = true, pos = Vec(startpos, endpos, easetype) });

    public static Node ATMoveToBlend(Node tr, Vec3 endpos, Ease easetype = Ease.linear) =>
        ATMoveBlend(tr, Sequent.OpenStart, endpos, easetype);

    public static Node ATScaleBlend(Node tr, Vec3 startScale, Vec3 endScale, Ease easetype = Ease.linear) =>
        Anims.DoAnimsBlend(tr, new Sequent { heldByManager = true, scale = Vec(startScale, endScale, easetype) });

    public static Node ATScaleToBlend(Node tr, Vec3 endScale, Ease easetype = Ease.linear) =>
        ATScaleBlend(tr, Sequent.OpenStart, endScale, easetype);

    public static Node ATRotateBlend(Node tr, Vec3 startRotate, Vec3 endRotate, Ease easetype = Ease.linear) =>
        Anims.DoAnimsBlend(tr, new Sequent { heldByManager = true, eulerAngle = Vec(startRotate, endRotate, easetype) });

    public static Node ATRotateToBlend(Node tr, Vec3 endRotate, Ease easetype = Ease.linear) =>
        ATRotateBlend(tr, Sequent.OpenStart, endRotate, easetype);

    public static Node ATAlphaBlend(Node tr, float startAlpha, float endAlpha, Ease easetype = Ease.linear) =>
        Anims.DoAnimsBlend(tr, new Sequent { heldByManager = true, alpha = Opacity(startAlpha, endAlpha, easetype) });

    public static Node ATAlphaToBlend(Node tr, float endAlpha, Ease easetype = Ease.linear) =>
        ATAlphaBlend(tr, Sequent.OpenAlphaStart, endAlpha, easetype);

    /// <summary>Sets the local position now, outside any queue.</summary>
    public static Node ATSetMove(Node tr, Vec3 pos)
    {
        ArgumentNullException.ThrowIfNull(tr);
        tr.localPosition = pos;
        return tr;
    }

    /// <summary>Sets the local scale now, outside any queue.</summary>
    public static Node ATSetScale(Node tr, Vec3 scale)
    {
        ArgumentNullException.ThrowIfNull(tr);
        tr.localScale = scale;
        return tr;
    }

    /// <summary>Sets the local Euler angles now, outside any queue.</summary>
    public static Node ATSetRotate(Node tr, Vec3 rotate)
    {
        ArgumentNullException.ThrowIfNull(tr);
        tr.localEulerAngles = rotate;
        return tr;
    }

    /// <summary>Sets the group opacity now, adding the group-opacity component when the node has none.</summary>
    public static Node ATSetAlpha(Node tr, float alpha)
    {
        ArgumentNullException.ThrowIfNull(tr);
        GroupOpacity.GetOrAdd(tr).Alpha = alpha;
        return tr;
    }

    /// <summary>Drops the node's queue, stopping its routine; the properties stay where they are.</summary>
    public static Node ATStartNew(Node tr) => Anims.ClearAnims(tr, true);

    /// <summary>The node's queue forgets it when it runs out.</summary>
    public static Node ATEndClear(Node tr) => Anims.SetAnimsType(tr, LoopType.Clear);

    /// <summary>The node is destroyed when its queue runs out.</summary>
    public static Node ATEndDestory(Node tr) => Anims.SetAnimsType(tr, LoopType.Destory);

    /// <summary>Stops and forgets every blended tween.</summary>
    public static void Reset() => Anims.Reset();

    private static Vard<Vec3> Vec(Vec3 start, Vec3 end, Ease easetype) => new() { start = start, end = end, easetype = easetype };

    private static Vard<float> Opacity(float start, float end, Ease easetype) => new() { start = start, end = end, easetype = easetype };

    private static Sequent Step(float timelast, NodeCallback? onStart, NodeCallback? onUpdate, NodeCallback? onEnd,
        Vard<Vec3>? pos = null, Vard<Vec3>? scale = null, Vard<Vec3>? eulerAngle = null, Vard<float>? alpha = null) => new()
    {
        heldByManager = true,
        pos = pos, scale = scale, eulerAngle = eulerAngle, alpha = alpha,
        timelast = timelast, OnStart = onStart, OnUpdate = onUpdate, OnEnd = onEnd,
    };
}
