/*
 * Checks the parts that spoil responses on purpose: the failure schedule, the throttle, the seeded
 * draws and the body stream that cuts and corrupts. The first tests use plain numbers and no real
 * clock, since elapsed time is passed in. The draw tests compare sequences made from fixed seeds,
 * so their statistical bounds give the same result on each run. The last ones write through the
 * stream into memory and compare what arrived with what was written.
 */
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

        // The total must be exact. The loop below also checks the spread: at rate 0.3, after 4
        // requests the share is 1.2, so 1 or 2 failures are allowed. The 1e-6 absorbs rounding
        // where the product should be a whole number.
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
        // The wait is the time at which sent plus next bytes are due, less the time elapsed, and
        // not below zero. In the second row 900 + 100 bytes at 1000 a second are due at 1000 ms;
        // 500 ms have passed, so 500 remain. In the third, 100 ms are due and 1000 have passed, so
        // there is no wait.
        var throttle = new Throttle(rate);

        Assert.Equal(TimeSpan.FromMilliseconds(waitMs), throttle.DelayBefore(sent, next, TimeSpan.FromMilliseconds(elapsedMs)));
    }

    /// <summary>
    /// A piece is a tenth of the rate, but at least one byte (a tenth of 1 would round to 0) and at
    /// most 16 KiB.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1000, 100)]
    [InlineData(1_000_000_000, 16 * 1024)]
    public void TheThrottleSendsAboutTenPiecesASecond(long rate, int chunk) => Assert.Equal(chunk, new Throttle(rate).ChunkSize);

    [Fact]
    public void TheDrawsFollowTheSeed()
    {
        // Starts a new generator on each call, so equal lists mean that the seed alone decides the
        // sequence.
        static List<FaultDraw> Draws(long seed, int count)
        {
            var draws = new FaultDraws(seed);
            return Enumerable.Range(0, count).Select(_ => draws.Next()).ToList();
        }

        Assert.Equal(Draws(FaultOptions.DefaultSeed, 100), Draws(FaultOptions.DefaultSeed, 100));
        Assert.Equal(Draws(5, 100), Draws(5, 100));
        Assert.NotEqual(Draws(5, 100), Draws(6, 100));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(1.0)]
    public void AboutTheShareAskedForIsCutAndCorrupted(double rate)
    {
        const int Requests = 10_000;
        var faults = new FaultOptions(DropAfter: 1, DropRate: rate, CorruptRate: rate, Seed: 3);
        var draws = new FaultDraws(faults.Seed);
        var plans = Enumerable.Range(0, Requests).Select(_ => faults.For(draws.Next())).ToList();

        double cut = plans.Count(p => p.CutAfter is not null) / (double)Requests;
        double corrupted = plans.Count(p => p.Corruption is not null) / (double)Requests;
        // With 10,000 draws, 0.02 leaves ample room for chance. The shares 0 and 1 are held to
        // exact values below.
        Assert.InRange(cut, rate - 0.02, rate + 0.02);
        Assert.InRange(corrupted, rate - 0.02, rate + 0.02);
        if (rate is 0 or 1) Assert.Equal((rate, rate), (cut, corrupted));
        // Cuts and corruptions are drawn apart: at one half, about a quarter of the responses get both.
        if (rate == 0.5) Assert.InRange(plans.Count(p => p.CutAfter is not null && p.Corruption is not null) / (double)Requests, 0.23, 0.27);
        // A zero mask would leave the byte as it was when XORed, and a place of 1 would point just
        // past the last byte.
        Assert.All(plans.Where(p => p.Corruption is not null), p => Assert.True(p.Corruption!.Value is { Mask: not 0, Where: >= 0 and < 1 }));
    }

    [Fact]
    public void ConcurrentRequestsEachGetADifferentPlaceInTheSequence()
    {
        const int Threads = 8, PerThread = 20_000;
        var sequential = new FaultDraws(11);
        // The draws of one thread serve as the reference. They go into a set, because threads may
        // take places in any order.
        var expected = Enumerable.Range(0, Threads * PerThread).Select(_ => sequential.Next()).ToHashSet();

        var shared = new FaultDraws(11);
        var seen = new FaultDraw[Threads][];
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads },
            t => seen[t] = Enumerable.Range(0, PerThread).Select(_ => shared.Next()).ToArray());

        Assert.True(expected.SetEquals(seen.SelectMany(s => s)));
        // Compares counts as well, since the set comparison ignores repeats: two threads given the
        // same place would leave fewer than 160,000 distinct draws.
        Assert.Equal(Threads * PerThread, seen.SelectMany(s => s).Distinct().Count());
    }

    [Theory]
    [InlineData(1000, null, 0.0, 100, 0)]
    [InlineData(1000, null, 0.9999, 100, 999)]
    [InlineData(1000, null, 0.1, 100, 100)] // the first byte of the second write
    [InlineData(1000, null, 0.5, 1000, 500)]
    [InlineData(1000, 300L, 0.5, 128, 150)] // inside the bytes before the cut
    [InlineData(1000, 300L, 0.9999, 128, 299)]
    [InlineData(1000, 5000L, 0.5, 64, 500)] // a cut beyond the end changes nothing
    public async Task OneByteAmongThoseSentIsChanged(int length, long? cutAfter, double where, int writeSize, int position)
    {
        // The expected position is the fraction times the bytes that really go out, rounded down.
        // With a cut at 300, 0.5 gives 150 and 0.9999 gives 299; a cut at 5000 leaves all 1000
        // bytes, so 0.5 gives 500.
        var source = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        // A separate copy, so that a change made in the writer's own array would be noticed at the
        // end.
        var original = source.ToArray();
        var sent = new MemoryStream();
        var body = new ShapedBodyStream(sent, new BodyFaults(cutAfter, new Corruption(where, 0x5A), null), () => length);

        bool cut = false;
        try
        {
            // The last write may be shorter: pieces of 128 leave 104 bytes for the eighth.
            for (int at = 0; at < length; at += writeSize) await body.WriteAsync(source.AsMemory(at, Math.Min(writeSize, length - at)));
        }
        catch (ConnectionCutException)
        {
            cut = true;
        }

        var received = sent.ToArray();
        // Comparing a null cut with the length gives false, so rows without a cut expect no
        // exception.
        Assert.Equal(cutAfter < length, cut);
        Assert.Equal((int)Math.Min(length, cutAfter ?? length), received.Length);
        Assert.Equal([position], Differences(original, received));
        Assert.Equal(original[position] ^ 0x5A, received[position]);
        Assert.Equal(position, body.ChangedAt);
        Assert.Equal(original, source); // the writer's buffers are not touched
    }

    [Fact]
    public async Task NothingIsChangedWhenNothingIsSent()
    {
        var sent = new MemoryStream();
        // A cut at 0 ends the body before its first byte, so the corruption has no byte to land on
        // and ChangedAt stays null.
        var body = new ShapedBodyStream(sent, new BodyFaults(0, new Corruption(0.5, 1), null), () => 100);

        await Assert.ThrowsAsync<ConnectionCutException>(() => body.WriteAsync(new byte[100]).AsTask());

        Assert.Equal(0, sent.Length);
        Assert.Null(body.ChangedAt);
    }

    /// <summary>The positions where <paramref name="received"/> differs from the start of <paramref name="file"/>.</summary>
    internal static List<int> Differences(ReadOnlySpan<byte> file, ReadOnlySpan<byte> received)
    {
        // Only the received length is walked, so a body cut short counts as no difference; the
        // file must be at least as long as what was received.
        var positions = new List<int>();
        for (int i = 0; i < received.Length; i++)
            if (received[i] != file[i]) positions.Add(i);
        return positions;
    }
}
