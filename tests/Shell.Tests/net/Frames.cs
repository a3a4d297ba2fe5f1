using Tests.Common;

namespace Shell.Tests.net;

/// <summary>Drives a test engine while work arrives from network threads.</summary>
public static class Frames
{
    /// <summary>
    /// Steps frames that take no game time until <paramref name="condition"/> holds (the clock stands
    /// still, so timed routines are not moved on); fails after <see cref="LoopbackPeer.Patience"/>.
    /// </summary>
    public static void PumpUntil(EngineScope e, Func<bool> condition, string? what = null)
    {
        var deadline = DateTime.UtcNow + LoopbackPeer.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting" + (what is null ? "." : " for " + what + "."));
            e.Engine.Step(0f);
            Thread.Yield();
        }
    }
}
