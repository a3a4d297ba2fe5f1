/*
 * Compares two colours channel by channel, alpha included, and fails with the place and both
 * values when one channel is too far off.
 */
namespace Platform.GpuTests;

/// <summary>Colour comparisons that allow for 8-bit rounding on the GPU.</summary>
internal static class PixelAssert
{
    /// <summary>
    /// A difference of two 8-bit steps passes; three fail.
    /// </summary>
    public const float Tolerance = 2.5f / 255f;

    public static void Near(Color expected, Color actual, string where = "")
    {
        bool near = MathF.Abs(expected.r - actual.r) <= Tolerance && MathF.Abs(expected.g - actual.g) <= Tolerance
            && MathF.Abs(expected.b - actual.b) <= Tolerance && MathF.Abs(expected.a - actual.a) <= Tolerance;
        Assert.True(near, $"{where}: expected {expected}, read {actual}");
    }
}
