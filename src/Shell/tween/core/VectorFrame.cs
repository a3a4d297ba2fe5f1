using Platform.Scenes;

namespace TALVOR.ATween.Core;

/// <summary>
/// What an in-between frame of a playing step needs when it only moves one vector field of its node
/// along a curve, with no callback to call and no record to read again: the scheduler plays such
/// frames from this alone, in one loop. A null node means the step's frames follow the full rules.
/// </summary>
public unsafe struct VectorFrame
{
    internal Node? Node;
    internal delegate*<float, float> Curve;
    internal Vec3 From;
    internal Vec3 To;

    /// <summary>The frame of a step that moves <paramref name="node"/> from <paramref name="from"/> to <paramref name="to"/> along <paramref name="easetype"/>.</summary>
    internal static VectorFrame Of(Node node, Vec3 from, Vec3 to, Ease easetype) =>
        new() { Node = node, Curve = EaseCurve.Curve(easetype), From = from, To = to };

    /// <summary>The values for <paramref name="progress"/>, as <see cref="EaseCurve.Evaluate(Vec3, Vec3, float, Ease)"/> gives them.</summary>
    internal readonly Vec3 At(float progress) => EaseCurve.Lerp(From, To, Curve(progress));
}
