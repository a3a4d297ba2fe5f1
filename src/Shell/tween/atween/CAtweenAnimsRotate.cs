using Platform;
using Platform.Scenes;
using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>Tweens the local Euler angles of nodes, in degrees, component by component without wrap-around.</summary>
public sealed class CAtweenAnimsRotate : CAtweenAnims<CAtweenAnimsRotate>
{
    public override void SetObjProp(Node tr, Vec3 v) => tr.localEulerAngles = v;

    public override Vec3 GetObjProp(Node tr) => tr.localEulerAngles;

    private protected override NodeField PlainField => NodeField.EulerAngles;
}
