using Platform.Scenes;
using Platform.UI;
using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>
/// Tweens the group opacity of nodes. Its records hold the node's group-opacity component, added to
/// the node by the first step queued for it; the callbacks receive the node.
/// </summary>
public sealed class CAtweenAnimsAlpha : PropertyTweenManager<CAtweenAnimsAlpha, CanvasGroup, float>
{
    public override void SetObjProp(CanvasGroup trcg, float v) => trcg.Alpha = v;

    public override float GetObjProp(CanvasGroup trcg) => trcg.Alpha;

    protected override float Interpolate(float from, float to, float progress, Ease easetype) =>
        EaseCurve.Evaluate(from, to, progress, easetype);

    protected override CanvasGroup TargetOf(Node tr) => GroupOpacity.GetOrAdd(tr);

    protected override Node NodeOf(CanvasGroup target) => target.Node;

    /// <summary>The opacity of the node's group-opacity component, or 1 when it has none (none is added).</summary>
    protected override float CurrentValue(Node tr) => tr.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
}
