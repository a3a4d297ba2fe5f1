using Platform.Scenes;
using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>
/// The tween manager of one vector property of nodes, one instance per concrete manager on a node of
/// its own in the current scene. The base property is the local position.
/// </summary>
public abstract class CAtweenAnims<T> : PropertyTweenManager<T, Node, Vec3> where T : CAtweenAnims<T>
{
    public override void SetObjProp(Node tr, Vec3 v) => tr.localPosition = v;

    public override Vec3 GetObjProp(Node tr) => tr.localPosition;

    protected override Vec3 Interpolate(Vec3 from, Vec3 to, float progress, Ease easetype) =>
        EaseCurve.Evaluate(from, to, progress, easetype);

    protected override Node TargetOf(Node tr) => tr;

    protected override Node NodeOf(Node target) => target;

    protected override Vec3 CurrentValue(Node tr) => GetObjProp(tr);
}
