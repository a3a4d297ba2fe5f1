using Platform.Scenes;

namespace TALVOR.ATween.Core;

/// <summary>The vector field of a node that a manager's plain frames write.</summary>
internal enum NodeField
{
    /// <summary>The manager writes through code of its own: no frame is plain.</summary>
    None,
    Position,
    Scale,
    EulerAngles,
}

/// <summary>One of <see cref="NodeField"/> as a type, so that the frame loop is compiled once for each field.</summary>
internal interface INodeField
{
    static abstract void Set(Node node, Vec3 value);
}

internal struct PositionField : INodeField
{
    public static void Set(Node node, Vec3 value) => node.localPosition = value;
}

internal struct ScaleField : INodeField
{
    public static void Set(Node node, Vec3 value) => node.localScale = value;
}

internal struct EulerAnglesField : INodeField
{
    public static void Set(Node node, Vec3 value) => node.localEulerAngles = value;
}
