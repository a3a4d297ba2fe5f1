/*
 * Checks the arithmetic behind the transfer figures on literal values, with no server or stored
 * data. Durations are counted into buckets and a percentile is read back from the counts,
 * transfers are folded into tallies, and a version text is split in two. The tests share no state.
 */
using Devkit.Serving.Telemetry;
using Devkit.Serving.Transfers;

namespace Devkit.Tests.Telemetry;

public sealed class TransferFiguresTests
{
    /// <summary>Durations in milliseconds, the share asked, and the duration of that rank.</summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 1.0, 2, 3, 4 }, 0.5, 2.0)]
    [InlineData(new[] { 1.0, 2, 3, 4 }, 0.95, 4.0)]
    [InlineData(new[] { 0.0004, 0.0008 }, 0.5, 0.001)]
    [InlineData(new[] { 100.0, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 60_000 }, 0.95, 100.0)]
    [InlineData(new[] { 100.0, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 60_000, 60_000 }, 0.95, 60_000.0)]
    public void APercentileIsTheDurationOfItsRankToWithinTheBucketsWidth(double[] milliseconds, double share, double expected)
    {
        var counts = milliseconds.GroupBy(ms => DurationBuckets.Of(TimeSpan.FromMilliseconds(ms))).Select(g => (g.Key, g.LongCount()));

        // The rank is the share of the count, rounded up: 0.95 of 20 durations is the 19th
        // shortest, so one 60,000 ms outlier still gives 100 while two give 60,000.
        var percentile = DurationBuckets.Percentile(counts, share)!.Value.TotalMilliseconds;

        // A bucket loses the exact duration, so about 2.2 percent either way is allowed. The extra
        // 0.001 ms covers durations below a microsecond.
        Assert.InRange(percentile, expected * 0.978, expected * 1.022 + 0.001);
    }

    [Fact]
    public void NothingCountedHasNoPercentile() => Assert.Null(DurationBuckets.Percentile([], 0.5));

    [Fact]
    public void TalliesGroupTransfersByDayFileVersionOutcomeAndBucket()
    {
        var day = new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero);
        FileTransfer Transfer(double hours, string file, long bytes, double ms, bool failed = false) =>
            new(day.AddHours(hours), file, "2.0", bytes, TimeSpan.FromMilliseconds(ms), failed);

        var tallies = TransferTally.Of([Transfer(1, "ui", 10, 20), Transfer(23.9, "ui", 30, 20.1), Transfer(24, "ui", 5, 20), Transfer(2, "ui", 7, 20, failed: true), Transfer(3, "common", 1, 20)]);

        // The order counts: day, then file, then successes before failures. The 20 and 20.1 ms
        // transfers must share a bucket to form one tally of 10 + 30 = 40 bytes, and hour 24 opens
        // the next day.
        Assert.Equal(
            [(day, "common", false, 1L, 1L), (day, "ui", false, 2, 40), (day, "ui", true, 1, 7), (day.AddDays(1), "ui", false, 1, 5)],
            tallies.Select(t => (DateTimeOffset.FromUnixTimeMilliseconds(t.DayMs), t.File, t.Failed, t.Transfers, t.Bytes)));
    }

    /// <summary>A version text and the app and resource versions read from it.</summary>
    [Theory]
    [InlineData("V1.0.0-0197.423d9c6.000001-1.0-1.0", "1.0.0+0197.423d9c6", "1.0-1.0")]
    [InlineData("V2.1-0001.abcdef0.000002-20270103.203109-1.0", "2.1+0001.abcdef0", "20270103.203109-1.0")]
    [InlineData("web build 7", "web build 7", "")]
    [InlineData("", "", "")]
    public void TheVersionTextGivesTheAppAndResourceVersions(string ver, string app, string resources) =>
        Assert.Equal((app, resources), VersionText.Read(ver));
}
