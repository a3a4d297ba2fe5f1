using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A rectangle of an interface node placed on the screen: its four corners in screen pixels (origin
/// lower left, y up) after the node's position, rotation and scale. A parallelogram in general.
/// </summary>
public readonly struct Quad
{
    public Quad(Vec2 bottomLeft, Vec2 topLeft, Vec2 topRight, Vec2 bottomRight)
    {
        BottomLeft = bottomLeft;
        TopLeft = topLeft;
        TopRight = topRight;
        BottomRight = bottomRight;
    }

    /// <summary>Corners of the local rectangle (xMin, yMin)-(xMax, yMax) mapped through <paramref name="toScreen"/>.</summary>
    public static Quad Transform(in Matrix3x2 toScreen, float xMin, float yMin, float xMax, float yMax) =>
        new(Map(toScreen, xMin, yMin), Map(toScreen, xMin, yMax), Map(toScreen, xMax, yMax), Map(toScreen, xMax, yMin));

    /// <summary>The corner that the local rectangle's lower-left corner lands on.</summary>
    public Vec2 BottomLeft { get; }
    public Vec2 TopLeft { get; }
    public Vec2 TopRight { get; }
    public Vec2 BottomRight { get; }

    /// <summary>The smallest axis-aligned rectangle holding the four corners.</summary>
    public Rect Bounds
    {
        get
        {
            float xMin = MathF.Min(MathF.Min(BottomLeft.x, TopLeft.x), MathF.Min(TopRight.x, BottomRight.x));
            float xMax = MathF.Max(MathF.Max(BottomLeft.x, TopLeft.x), MathF.Max(TopRight.x, BottomRight.x));
            float yMin = MathF.Min(MathF.Min(BottomLeft.y, TopLeft.y), MathF.Min(TopRight.y, BottomRight.y));
            float yMax = MathF.Max(MathF.Max(BottomLeft.y, TopLeft.y), MathF.Max(TopRight.y, BottomRight.y));
            return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
        }
    }

    /// <summary>Whether <paramref name="p"/> lies inside or on the edge; a quad of no area holds nothing.</summary>
    public bool Contains(Vec2 p)
    {
        if (Cross(TopLeft - BottomLeft, BottomRight - BottomLeft) == 0f) return false;
        float c1 = Cross(TopLeft - BottomLeft, p - BottomLeft);
        float c2 = Cross(TopRight - TopLeft, p - TopLeft);
        float c3 = Cross(BottomRight - TopRight, p - TopRight);
        float c4 = Cross(BottomLeft - BottomRight, p - BottomRight);
        bool anyNegative = c1 < 0f || c2 < 0f || c3 < 0f || c4 < 0f;
        bool anyPositive = c1 > 0f || c2 > 0f || c3 > 0f || c4 > 0f;
        return !(anyNegative && anyPositive);
    }

    private static float Cross(Vec2 a, Vec2 b) => a.x * b.y - a.y * b.x;

    private static Vec2 Map(in Matrix3x2 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);

    public override string ToString() => $"[{BottomLeft}, {TopLeft}, {TopRight}, {BottomRight}]";
}
