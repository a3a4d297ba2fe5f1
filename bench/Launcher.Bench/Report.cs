using System.Globalization;

namespace Launcher.Bench;

/// <summary>The result lines: what was measured, the value, and the goal beside it.</summary>
public static class Report
{
    public static void Section(string title)
    {
        Console.WriteLine();
        Console.WriteLine($"== {title}  (load average {LoadAverage()})");
    }

    /// <summary>A result line with its goal and whether the value meets it.</summary>
    public static void Result(string what, string value, string goal, bool met) =>
        Console.WriteLine($"RESULT  {what,-56} {value,-34} goal: {goal} [{(met ? "met" : "MISSED")}]");

    /// <summary>A result line without a goal of its own.</summary>
    public static void Info(string what, string value) => Console.WriteLine($"        {what,-56} {value}");

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static string Ms(double ms) => ms.ToString(ms < 10 ? "F2" : "F1", CultureInfo.InvariantCulture) + " ms";

    public static string MiB(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture) + " MiB";

    /// <summary>The 1, 5 and 15 minute load averages.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
