namespace Devkit.Serving.Transfers;

/// <summary>
/// Durations counted in buckets of a sixteenth of a doubling (each about 4.4% wide), so that the times
/// of any number of transfers take a few hundred counts and their percentiles come from those counts,
/// to within 2.2%. Bucket b holds durations from 2^(b/16) to 2^((b+1)/16) microseconds; bucket 0 also
/// holds everything below a microsecond.
/// </summary>
public static class DurationBuckets
{
    public const int PerDoubling = 16;

    /// <summary>The bucket of <paramref name="duration"/>.</summary>
    public static int Of(TimeSpan duration)
    {
        double microseconds = duration.Ticks / (double)TimeSpan.TicksPerMicrosecond;
        return microseconds <= 1 ? 0 : (int)Math.Floor(Math.Log2(microseconds) * PerDoubling);
    }

    /// <summary>The duration a bucket stands for: the middle of its range, on the scale of the buckets.</summary>
    public static TimeSpan Middle(int bucket) => TimeSpan.FromMicroseconds(Math.Pow(2, (bucket + 0.5) / PerDoubling));

    /// <summary>
    /// The <paramref name="share"/> percentile (0.5 for the median) of the durations counted in <paramref name="counts"/>
    /// (bucket and count, any order): the bucket that holds the duration of that rank; null when nothing is counted.
    /// </summary>
    public static TimeSpan? Percentile(IEnumerable<(int Bucket, long Count)> counts, double share)
    {
        var sorted = counts.Where(c => c.Count > 0).OrderBy(c => c.Bucket).ToList();
        long total = sorted.Sum(c => c.Count);
        if (total == 0) return null;
        // Nearest rank: the smallest duration that at least this share of all durations do not exceed.
        long rank = Math.Max(1, (long)Math.Ceiling(share * total));
        long seen = 0;
        foreach (var (bucket, count) in sorted)
        {
            seen += count;
            if (seen >= rank) return Middle(bucket);
        }
        return Middle(sorted[^1].Bucket);
    }
}
