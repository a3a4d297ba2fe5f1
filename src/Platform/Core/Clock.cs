using System.Diagnostics;

namespace Platform.Core;

/// <summary>The frame clock of one engine: advanced once per frame by the delta the host gives.</summary>
public sealed class Clock
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private float _timeScale = 1f;

    /// <summary>
    /// Summed as doubles so that small deltas still count once the total is large.
    /// </summary>
    internal double timeExact;
    internal double unscaledExact;
    internal int frameCount;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal bool inEndOfFrame;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // NaN fails every comparison, so it needs its own test; once multiplied in, it would
            // stay in timeExact for good.
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or more.");
            _timeScale = value;
        }
    }

    public double RealtimeSinceStartup => _real.Elapsed.TotalSeconds;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) throw new ArgumentOutOfRangeException(nameof(unscaledDelta), "A frame cannot last less than zero seconds.");
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        // At scale 0.5, a 0.02 s frame adds 0.01 to timeExact and 0.02 to unscaledExact.
        deltaTime = unscaledDelta * _timeScale;
        unscaledExact += unscaledDelta;
        timeExact += deltaTime;
    }
}
