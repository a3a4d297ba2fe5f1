/*
 * Three-component arithmetic whose operators and helpers return new vectors and leave their
 * operands unchanged. Distance builds on subtraction and Magnitude, while != and both Equals
 * overloads build on ==. LerpUnclamped runs past its ends: from 0 to 10 with t 1.5 a component
 * gives 15.
 */
namespace Platform.Mathematics;

/// <summary>Three 32-bit floats: positions, scales and Euler angles in degrees.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x;
    public float y;
    public float z;

    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vec3(float x, float y) : this(x, y, 0f) { }

    public static readonly Vec3 zero = new(0f, 0f, 0f);
    public static readonly Vec3 one = new(1f, 1f, 1f);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// No tolerance: values that differ only by rounding are unequal, and a NaN component makes a
    /// vector unequal even to itself.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Unclamped linear interpolation.</summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>
    /// Argument order doesn't matter, since Magnitude squares the differences: (1, 2, 2) and zero
    /// are 3 apart.
    /// </summary>
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;

    /// <summary>
    /// Needs no cast, so a Vec2 can be passed where a Vec3 is expected, and adding a Vec2 to a Vec3
    /// uses the operator here with z as 0.
    /// </summary>
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:F2}, {y:F2}, {z:F2})";
}
