namespace Telemetry.Bench;

/// <summary>Percentiles (nearest rank) of measured times.</summary>
public static class Latencies
{
    public static double Percentile(IReadOnlyList<double> sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
}
