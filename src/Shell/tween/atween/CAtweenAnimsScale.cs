/*
 * Redirects the inherited vector tween queue from local position to local scale by overriding its
 * property accessors.
 */
using Platform;
using Platform.Scenes;
using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>Tweens the local scale of nodes.</summary>
public sealed class CAtweenAnimsScale : CAtweenAnims<CAtweenAnimsScale>
{
    public override void SetObjProp(Node tr, Vec3 v) => tr.localScale = v;

    public override Vec3 GetObjProp(Node tr) => tr.localScale;

    /// <summary>
    /// Must match the field SetObjProp writes: steps without an update callback can play as plain
    /// frames.
    /// </summary>
    private protected override NodeField PlainField => NodeField.Scale;
}
