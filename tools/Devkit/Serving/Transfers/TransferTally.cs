namespace Devkit.Serving.Transfers;

/// <summary>
/// Transfers counted together: those of one UTC day, file, resource version and outcome whose durations
/// fall in one <see cref="DurationBuckets"/> bucket, with their number and body bytes. The store keeps
/// these counts, not each transfer, so its size follows the files served, not the requests.
/// </summary>
public sealed record TransferTally(long DayMs, string File, string Version, bool Failed, int Bucket, long Transfers, long Bytes)
{
    /// <summary>The start of <paramref name="at"/>'s UTC day in Unix milliseconds.</summary>
    public static long DayOf(DateTimeOffset at) => new DateTimeOffset(at.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>The tallies of <paramref name="transfers"/>, in the order of their keys (so writers lock rows in one order).</summary>
    public static List<TransferTally> Of(IEnumerable<FileTransfer> transfers) => transfers
        .GroupBy(t => (Day: DayOf(t.At), t.File, t.Version, t.Failed, Bucket: DurationBuckets.Of(t.Duration)))
        .Select(g => new TransferTally(g.Key.Day, g.Key.File, g.Key.Version, g.Key.Failed, g.Key.Bucket, g.LongCount(), g.Sum(t => t.Bytes)))
        .OrderBy(t => t.DayMs).ThenBy(t => t.File, StringComparer.Ordinal).ThenBy(t => t.Version, StringComparer.Ordinal)
        .ThenBy(t => t.Failed).ThenBy(t => t.Bucket)
        .ToList();
}
