/*
 * Prints one aligned result row, dividing the count by the elapsed seconds for its rate.
 */
using System.Diagnostics;

namespace Devkit.Bench;

public static class Report
{
    public static void Line(string what, Stopwatch clock, double count, string unit) =>
        Console.WriteLine($"{what,-48} {clock.Elapsed.TotalMilliseconds,9:F0} ms  {count / clock.Elapsed.TotalSeconds,12:N0} {unit}/s");
}
