using Platform.Scenes;
using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>
/// Property tweens for the script: each property kind of a node has a queue of its own whose steps
/// play one after the other, while the kinds run side by side. Every operation returns the node.
/// </summary>
public static class ATween
{
    private static CAtweenAnimsPostion Position => CAtweenAnimsPostion.Instance;
    private static CAtweenAnimsScale Scale => CAtweenAnimsScale.Instance;
    private static CAtweenAnimsRotate Rotate => CAtweenAnimsRotate.Instance;
    private static CAtweenAnimsAlpha Alpha => CAtweenAnimsAlpha.Instance;

    public static Node ATMove(Node tr, Vec3 startpos, Vec3 endpos, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Position.Move(tr, startpos, endpos, timelast, easetype, OnStart, OnUpdate, OnEnd);

    /// <summary>Moves from where the node's queued moves end (or from where it is) to <paramref name="endpos"/>.</summary>
    public static Node ATMoveTo(Node tr, Vec3 endpos, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Position.MoveTo(tr, endpos, timelast, easetype, OnStart, OnUpdate, OnEnd);

    /// <summary>Holds the position where the node's queued moves end for <paramref name="timelast"/> seconds.</summary>
    public static Node ATMoveStay(Node tr, float timelast,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Position.Stay(tr, timelast, OnStart, OnUpdate, OnEnd);

    public static Node ATMoveLoopType(Node tr, LoopType looptype) => Position.SetAnimsType(tr, looptype);

    public static Node ATScale(Node tr, Vec3 startscale, Vec3 endscale, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Scale.Move(tr, startscale, endscale, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATScaleTo(Node tr, Vec3 endscale, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Scale.MoveTo(tr, endscale, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATScaleStay(Node tr, float timelast,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Scale.Stay(tr, timelast, OnStart, OnUpdate, OnEnd);

    public static Node ATScaleLoopType(Node tr, LoopType looptype) => Scale.SetAnimsType(tr, looptype);

    public static Node ATRotate(Node tr, Vec3 starteulerangle, Vec3 endeulerangle, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Rotate.Move(tr, starteulerangle, endeulerangle, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATRotateTo(Node tr, Vec3 endeulerangle, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Rotate.MoveTo(tr, endeulerangle, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATRotateStay(Node tr, float timelast,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Rotate.Stay(tr, timelast, OnStart, OnUpdate, OnEnd);

    public static Node ATRotateLoopType(Node tr, LoopType looptype) => Rotate.SetAnimsType(tr, looptype);

    public static Node ATAlpha(Node tr, float startalpha, float endalpha, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Alpha.Move(tr, startalpha, endalpha, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATAlphaTo(Node tr, float endalpha, float timelast, Ease easetype = Ease.linear,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Alpha.MoveTo(tr, endalpha, timelast, easetype, OnStart, OnUpdate, OnEnd);

    public static Node ATAlphaStay(Node tr, float timelast,
        NodeCallback? OnStart = null, NodeCallback? OnUpdate = null, NodeCallback? OnEnd = null) =>
        Alpha.Stay(tr, timelast, OnStart, OnUpdate, OnEnd);

    public static Node ATAlphaLoopType(Node tr, LoopType looptype) => Alpha.SetAnimsType(tr, looptype);

    /// <summary>Drops every queue of the node, stopping its routines; the properties stay where they are.</summary>
    public static Node ATStartNew(Node tr)
    {
        Position.ClearAnims(tr, true);
        Scale.ClearAnims(tr, true);
        Rotate.ClearAnims(tr, true);
        return Alpha.ClearAnims(tr, true);
    }

    /// <summary>The node's queues forget it when they run out.</summary>
    public static Node ATEndClear(Node tr) => SetAllLoopTypes(tr, LoopType.Clear);

    /// <summary>The node is destroyed when the first of its queues runs out.</summary>
    public static Node ATEndDestory(Node tr) => SetAllLoopTypes(tr, LoopType.Destory);

    /// <summary>Stops and forgets every position, scale and rotation tween; opacity tweens go on.</summary>
    public static void Reset()
    {
        Position.Reset();
        Scale.Reset();
        Rotate.Reset();
    }

    private static Node SetAllLoopTypes(Node tr, LoopType looptype)
    {
        Position.SetAnimsType(tr, looptype);
        Scale.SetAnimsType(tr, looptype);
        Rotate.SetAnimsType(tr, looptype);
        return Alpha.SetAnimsType(tr, looptype);
    }
}
