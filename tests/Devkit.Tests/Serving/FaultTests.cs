using Devkit.Serving.Resources;

namespace Devkit.Tests.Serving;

public sealed class FaultTests
{
    [Theory]
    [InlineData(0.0, 10, 0)]
    [InlineData(1.0, 10, 10)]
    [InlineData(0.5, 10, 5)]
    [InlineData(0.3, 10, 3)]
    [InlineData(0.1, 100, 10)]
    [InlineData(0.999, 1000, 999)]
    public void TheFailureScheduleFailsTheShareAskedFor(double rate, int requests, int failures)
    {
        var schedule = new FailureSchedule(rate);
        var fails = Enumerable.Range(0, requests).Select(_ => schedule.NextFails()).ToList();

        Assert.Equal(failures, fails.Count(f => f));
        // At every point the failures so far stay within one request of the share.
        for (int n = 1; n <= requests; n++) Assert.InRange(fails.Take(n).Count(f => f), Math.Floor(n * rate - 1e-6), Math.Ceiling(n * rate + 1e-6));
    }

    [Theory]
    [InlineData(1000, 0, 100, 0, 100)]
    [InlineData(1000, 900, 100, 500, 500)]
    [InlineData(1000, 0, 100, 1000, 0)]
    [InlineData(50_000, 10_000, 5_000, 100, 200)]
    public void TheThrottleWaitsUntilTheNextPieceKeepsThePace(long rate, long sent, int next, int elapsedMs, int waitMs)
    {
        var throttle = new Throttle(rate);

        Assert.Equal(TimeSpan.FromMilliseconds(waitMs), throttle.DelayBefore(sent, next, TimeSpan.FromMilliseconds(elapsedMs)));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1000, 100)]
    [InlineData(1_000_000_000, 16 * 1024)]
    public void TheThrottleSendsAboutTenPiecesASecond(long rate, int chunk) => Assert.Equal(chunk, new Throttle(rate).ChunkSize);
}
