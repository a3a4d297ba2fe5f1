namespace Shell.Tests.net;

/// <summary>Bounded waits for work done on network threads; each fails after <see cref="LoopbackPeer.Patience"/>.</summary>
public static class Waits
{
    /// <summary>
    /// Waits on <paramref name="gate"/> (whose holders call <c>Monitor.PulseAll</c> after each change)
    /// until <paramref name="condition"/> holds; the condition is evaluated under the lock.
    /// </summary>
    public static void Until(object gate, Func<bool> condition, Func<string> failure)
    {
        lock (gate)
        {
            var deadline = DateTime.UtcNow + LoopbackPeer.Patience;
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException(failure());
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>Waits until a condition over state without a gate (a concurrent queue) holds.</summary>
    public static void Until(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, LoopbackPeer.Patience)) throw new TimeoutException("Gave up waiting for " + what + ".");
    }
}
