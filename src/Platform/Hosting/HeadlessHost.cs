using System.Diagnostics;

namespace Platform.Hosting;

/// <summary>Runs an engine without a window: a fixed number of frames on a fixed clock, or on the real clock until a condition holds.</summary>
public sealed class HeadlessHost(Engine engine)
{
    /// <summary>Frames per second of a real-clock run.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Asked between frames; true ends the run like the engine quitting (e.g. <see cref="StopSignals.Requested"/>).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void RunFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames && StopRequested?.Invoke() != true; i++) engine.Step(deltaSeconds);
    }

    /// <summary>
    /// Steps frames on the real clock, at most <see cref="FramesPerSecond"/> a second, until one more
    /// frame has run after <paramref name="done"/> first held (true), until the engine quits or a stop is requested, or until
    /// <paramref name="limit"/> has passed (false).
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
        var last = TimeSpan.Zero;
        bool armed = false;
        while (!engine.QuitRequested && clock.Elapsed < limit && StopRequested?.Invoke() != true)
        {
            var now = clock.Elapsed;
            engine.Step((float)Math.Min((now - last).TotalSeconds, 1.0 / 3));
            last = now;
            if (armed) return true;
            armed = done();
            var rest = now + frame - clock.Elapsed;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        return false;
    }
}
