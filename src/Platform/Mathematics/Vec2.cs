/*
 * Two-component arithmetic in which the operators return new vectors, and != and both Equals
 * overloads rest on ==, so a change there reaches them all.
 */
namespace Platform.Mathematics;

/// <summary>Two 32-bit floats: interface sizes and pointer positions.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x;
    public float y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static readonly Vec2 zero = new(0f, 0f);
    public static readonly Vec2 one = new(1f, 1f);

    /// <summary>
    /// Length by Pythagoras: (3, 4) gives 5. The squares are floats, so components beyond about
    /// 1.8e19 overflow to infinity.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Dividing by zero doesn't throw: a component becomes infinity, or NaN if it was zero.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    /// <summary>
    /// Needs a cast because z is dropped: (1, 2, 3) becomes (1, 2).
    /// </summary>
    public static explicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:F2}, {y:F2})";
}
