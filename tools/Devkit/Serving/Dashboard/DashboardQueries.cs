/*
 * Turns the rows of "runs" and "transfer_stats" into the records the dashboard's JSON is made of.
 * Each reader hands TelemetryStore.ReadAsync a function that runs its queries on the connection it
 * is given, one after another, and maps the rows to records. Launches are counted into fixed time
 * slots, the funnel comes from one row of sums, and versions and channels share one grouped query.
 * Downloads are grouped in SQL but finished in memory, because their percentiles need the duration
 * buckets. No state is kept between calls.
 */
using System.Data.Common;
using System.Globalization;
using Devkit.Serving.Telemetry;
using Devkit.Serving.Transfers;

namespace Devkit.Serving.Dashboard;

/// <summary>
/// The dashboard's figures, read from the store's runs and transfer counts with SQL that every store
/// runs alike. A window of days starts at the UTC midnight that many days back, today included; lists
/// hold at most <see cref="MaxRows"/> entries.
/// </summary>
public static class DashboardQueries
{
    /// <summary>
    /// Shares are cut by LIMIT in SQL and download figures by Take in memory, both after sorting,
    /// so the entries dropped are the low end of the order.
    /// </summary>
    public const int MaxRows = 50;
    public const int HourSlots = 48;
    public const int DaySlots = 30;
    /// <summary>
    /// The long type matters where a slot's index is multiplied by its length: the last of 30 day
    /// slots starts 29 * 86,400,000 = 2,505,600,000 ms after the first, more than an int holds.
    /// </summary>
    private const long HourMs = 60 * 60 * 1000, DayMs = 24 * HourMs;

    /// <summary>The start of the window of <paramref name="days"/> days that ends with <paramref name="now"/>'s UTC day.</summary>
    public static DateTimeOffset Since(DateTimeOffset now, int days) => new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1 - days);

    public static Task<Launches> LaunchesAsync(TelemetryStore store, DateTimeOffset now, CancellationToken cancellationToken) =>
        store.ReadAsync(async connection =>
        {
            // Cuts now to its UTC hour, so the last slot is the hour still running. At 14:37 that
            // is 14:00, and the first of the 48 slots starts 47 hours earlier, at 15:00 two days
            // before.
            var hour = new DateTimeOffset(now.UtcDateTime.Date.AddHours(now.UtcDateTime.Hour), TimeSpan.Zero);
            return new Launches(
                await SlotsAsync(connection, hour.AddHours(1 - HourSlots), HourMs, HourSlots, cancellationToken).ConfigureAwait(false),
                await SlotsAsync(connection, Since(now, DaySlots), DayMs, DaySlots, cancellationToken).ConfigureAwait(false));
        }, cancellationToken);

    public static Task<Funnel> FunnelAsync(TelemetryStore store, DateTimeOffset since, CancellationToken cancellationToken) =>
        store.ReadAsync(async connection =>
        {
            var steps = StartupFunnel.Steps;
            // One column per step: a run counts when all bits of the step's mask are set in its
            // steps value. With a mask of 7, the values 7 and 15 count and 5 does not.
            string reached = string.Join(", ", steps.Select((_, i) => $"SUM(CASE WHEN (steps & {StartupFunnel.ThroughStep(i)}) = {StartupFunnel.ThroughStep(i)} THEN 1 ELSE 0 END)"));
            await using var query = TelemetryStore.Command(connection, null, $"SELECT {reached} FROM runs WHERE started_ms >= @since");
            TelemetryStore.Parameter(query, "@since", since.ToUnixTimeMilliseconds());
            await using var reader = await query.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            // Sums without GROUP BY give exactly one row, so the result needs no test. When no run
            // matches, the columns are NULL and Whole reads them as 0.
            await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            var result = new List<FunnelStep>();
            for (int i = 0; i < steps.Count; i++)
            {
                long runs = Whole(reader, i);
                long before = i == 0 ? runs : result[i - 1].Runs;
                // The loss is relative to the step before: 200 runs there and 150 here give 0.25.
                // The first step is compared with itself and gives 0; the zero test avoids 0 / 0,
                // a NaN that a JSON number can't express.
                result.Add(new FunnelStep(steps[i].EventId, steps[i].Label, runs, before == 0 ? 0 : (before - runs) / (double)before));
            }
            return new Funnel(since, result);
        }, cancellationToken);

    public static Task<Versions> VersionsAsync(TelemetryStore store, DateTimeOffset since, CancellationToken cancellationToken) =>
        store.ReadAsync(async connection => new Versions(since,
            await SharesAsync(connection, "app_version", since, cancellationToken).ConfigureAwait(false),
            await SharesAsync(connection, "resource_version", since, cancellationToken).ConfigureAwait(false)), cancellationToken);

    public static Task<Channels> ChannelsAsync(TelemetryStore store, DateTimeOffset since, CancellationToken cancellationToken) =>
        store.ReadAsync(async connection => new Channels(since, await SharesAsync(connection, "cid", since, cancellationToken).ConfigureAwait(false)), cancellationToken);

    public static Task<Downloads> DownloadsAsync(TelemetryStore store, DateTimeOffset since, CancellationToken cancellationToken) =>
        store.ReadAsync(async connection =>
        {
            // Grouping by file and version together lets one read serve both lists. There is no
            // LIMIT because these rows are partial sums, and dropping one would falsify a total.
            await using var query = TelemetryStore.Command(connection, null, """
                SELECT file, version, failed, bucket, SUM(transfers), SUM(bytes) FROM transfer_stats
                WHERE day_ms >= @since GROUP BY file, version, failed, bucket
                """);
            TelemetryStore.Parameter(query, "@since", since.ToUnixTimeMilliseconds());
            await using var reader = await query.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var tallies = new List<Tally>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                tallies.Add(new Tally(reader.GetString(0), reader.GetString(1), Whole(reader, 2) != 0, (int)Whole(reader, 3), Whole(reader, 4), Whole(reader, 5)));
            return new Downloads(since, Figures(tallies, t => t.File), Figures(tallies, t => t.Version));
        }, cancellationToken);

    /// <summary>Launches in each of <paramref name="count"/> slots of <paramref name="slotMs"/> from <paramref name="from"/>.</summary>
    private static async Task<List<LaunchCount>> SlotsAsync(DbConnection connection, DateTimeOffset from, long slotMs, int count, CancellationToken cancellationToken)
    {
        long fromMs = from.ToUnixTimeMilliseconds();
        // The quotient is the slot number: with hour slots, a run 7,300,000 ms after the start
        // falls in slot 2, which begins at 7,200,000.
        await using var query = TelemetryStore.Command(connection, null,
            $"SELECT (started_ms - @from) / {slotMs}, COUNT(*) FROM runs WHERE started_ms >= @from GROUP BY 1");
        TelemetryStore.Parameter(query, "@from", fromMs);
        // Slots without runs give no row and keep the array's initial 0.
        var launches = new long[count];
        await using var reader = await query.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // A run stamped later than the last slot would index past the array, so it is skipped.
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            if (Whole(reader, 0) is long slot and >= 0 && slot < count) launches[slot] = Whole(reader, 1);
        return launches.Select((n, i) => new LaunchCount(from.AddMilliseconds(i * slotMs), n)).ToList();
    }

    /// <summary>Devices and runs per value of <paramref name="column"/> (a column of "runs" named here, never from a request).</summary>
    private static async Task<List<Share>> SharesAsync(DbConnection connection, string column, DateTimeOffset since, CancellationToken cancellationToken)
    {
        // A column name can't be a query parameter, hence the interpolation. A device seen with
        // two values counts once under each, so the devices of a list can add up to more than
        // there are. Ties are settled by runs and then by name, which keeps the cut at the limit
        // steady.
        await using var query = TelemetryStore.Command(connection, null, $"""
            SELECT {column}, COUNT(DISTINCT deviceid), COUNT(*) FROM runs WHERE started_ms >= @since
            GROUP BY {column} ORDER BY 2 DESC, 3 DESC, 1 LIMIT {MaxRows}
            """);
        TelemetryStore.Parameter(query, "@since", since.ToUnixTimeMilliseconds());
        await using var reader = await query.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var shares = new List<Share>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) shares.Add(new Share(reader.GetString(0), Whole(reader, 1), Whole(reader, 2)));
        return shares;
    }

    /// <summary>The transfers of the window with one file, version, outcome and duration bucket.</summary>
    private sealed record Tally(string File, string Version, bool Failed, int Bucket, long Transfers, long Bytes);

    /// <summary>
    /// Run once per list over the same tallies, with the file or the version as key. Sorting counts
    /// failures too, so a file with 10 whole and 5 failed transfers ranks as 15.
    /// </summary>
    private static List<DownloadFigures> Figures(List<Tally> tallies, Func<Tally, string> key) => tallies
        .GroupBy(key, StringComparer.Ordinal)
        .Select(g =>
        {
            // Failed transfers are kept out of the percentiles, since their durations don't tell
            // how long a whole download takes; their bytes still count below.
            var whole = g.Where(t => !t.Failed).Select(t => (t.Bucket, t.Transfers)).ToList();
            return new DownloadFigures(g.Key, whole.Sum(t => t.Transfers), g.Where(t => t.Failed).Sum(t => t.Transfers), g.Sum(t => t.Bytes),
                Milliseconds(DurationBuckets.Percentile(whole, 0.5)), Milliseconds(DurationBuckets.Percentile(whole, 0.95)));
        })
        .OrderByDescending(f => f.Downloads + f.Failures).ThenBy(f => f.Name, StringComparer.Ordinal)
        .Take(MaxRows)
        .ToList();

    /// <summary>
    /// A missing percentile stays null, which the page shows as a dash rather than as 0 ms.
    /// </summary>
    private static double? Milliseconds(TimeSpan? duration) => duration is TimeSpan d ? Math.Round(d.TotalMilliseconds, 3) : null;

    /// <summary>A whole number as any store gives it (an integer, or the decimal a sum is in some).</summary>
    private static long Whole(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? 0 : Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);
}
