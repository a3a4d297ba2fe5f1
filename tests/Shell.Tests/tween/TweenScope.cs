using Platform.Hosting;
using Tests.Common;

namespace Shell.Tests.tween;

/// <summary>A fresh engine stepped in frames of a quarter second, with helpers to follow a value frame by frame.</summary>
public sealed class TweenScope : IDisposable
{
    public const float Frame = 0.25f;

    private readonly EngineScope _e = new();

    public Engine Engine => _e.Engine;

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames = 1, float dt = Frame) => _e.Step(frames, dt);

    /// <summary>Steps <paramref name="frames"/> frames and returns <paramref name="read"/> after each.</summary>
    public T[] Follow<T>(int frames, Func<T> read, float dt = Frame)
    {
        var values = new T[frames];
        for (int i = 0; i < frames; i++)
        {
            _e.Step(1, dt);
            values[i] = read();
        }
        return values;
    }

    public static Vec3 X(float x) => new(x, 0f, 0f);

    /// <summary>Asserts two value series equal to within single-precision rounding.</summary>
    public static void Near(float[] expected, float[] actual, float tolerance = 1e-4f)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance,
                $"at {i}: expected {expected[i]}, got {actual[i]} (series {string.Join(", ", actual)})");
    }

    public void Dispose() => _e.Dispose();
}
