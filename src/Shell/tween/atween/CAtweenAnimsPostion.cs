using TALVOR.ATween.Core;

namespace TALVOR.ATween;

/// <summary>Tweens the local position of nodes.</summary>
public sealed class CAtweenAnimsPostion : CAtweenAnims<CAtweenAnimsPostion>
{
    private protected override NodeField PlainField => NodeField.Position;
}
