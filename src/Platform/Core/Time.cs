namespace Platform.Core;

/// <summary>The current engine's frame clock. Values are constant within a frame.</summary>
public static class Time
{
    private static Clock C => EngineContext.Current.Clock;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float time => (float)C.timeExact;
    /// <summary>Scaled seconds since the engine started, in double precision.</summary>
    public static double timeAsDouble => C.timeExact;
    /// <summary>Scaled seconds the current frame took.</summary>
    public static float deltaTime => C.deltaTime;
    public static float unscaledTime => (float)C.unscaledExact;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    /// <summary>Number of frames stepped so far; the first frame is 1.</summary>
    public static int frameCount => C.frameCount;
    /// <summary>Real seconds since the engine was created, independent of the frame clock.</summary>
    public static float realtimeSinceStartup => (float)C.RealtimeSinceStartup;

    /// <summary>Speed of scaled time; 0 freezes scaled time and every wait on it.</summary>
    public static float timeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
