namespace Devkit.Serving.Resources;

/// <summary>Paces a body so that no more than a given number of bytes per second have gone out at any moment.</summary>
public sealed class Throttle
{
    public Throttle(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        BytesPerSecond = bytesPerSecond;
        // About ten pieces a second keeps the pace even without many tiny writes.
        ChunkSize = (int)Math.Clamp(bytesPerSecond / 10, 1, 16 * 1024);
    }

    public long BytesPerSecond { get; }

    /// <summary>The largest piece written at once.</summary>
    public int ChunkSize { get; }

    /// <summary>How long to wait before sending <paramref name="next"/> more bytes, when <paramref name="sent"/> went out in <paramref name="elapsed"/>.</summary>
    public TimeSpan DelayBefore(long sent, int next, TimeSpan elapsed)
    {
        var due = TimeSpan.FromSeconds((double)(sent + next) / BytesPerSecond);
        return due > elapsed ? due - elapsed : TimeSpan.Zero;
    }
}
