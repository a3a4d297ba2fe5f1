/*
 * Runs one load phase and reduces it to a record. The players are connected first and share one
 * Window; then their loops and the attackers' run under one stop token while the window opens and
 * shuts. Memory is read before the stop, and the round trips are gathered after the loops have
 * ended and the sockets are closed, because receive callbacks fill those lists. PrintGoals then
 * compares two such records.
 */
using System.Diagnostics;

namespace GameServerBench;

/// <summary>One run against a fresh server process: players, optionally attackers, 2 s of warm-up, then the window.</summary>
public sealed record Phase(string Name, double MedianMs, double P99Ms, long Answered, long Sent, long Chats, long PeakBytes, bool Killed)
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static async Task<Phase> RunAsync(string name, int players, int slow, int stalled, int seconds)
    {
        using var server = await ServerProcess.StartAsync();
        var window = new Window();
        var clients = new List<Player>();
        for (int i = 0; i < players; i++) clients.Add(await Player.ConnectAsync(server.Endpoint, window));

        using var stop = new CancellationTokenSource();
        // ToList starts the loops here, once; a lazy query would start them later, and again at
        // each enumeration. The index becomes the player's seed.
        var running = clients.Select((p, i) => p.RunAsync(i, stop.Token)).ToList();
        // The counter is static and runs on across phases, so this phase's share is a difference.
        long closedBefore = Attackers.Closed;
        for (int i = 0; i < slow; i++)
        {
            // Alternates the two kinds: of 5 slow clients, 0, 2 and 4 read and 1 and 3 never do.
            bool reads = i % 2 == 0;
            running.Add(Task.Run(() => Attackers.SlowReaderAsync(server.Endpoint, reads, stop.Token)));
        }
        for (int i = 0; i < stalled; i++)
        {
            bool large = i % 2 == 0;
            running.Add(Task.Run(() => Attackers.StalledAsync(server.Endpoint, large, stop.Token)));
        }

        await Task.Delay(WarmUp);
        window.Open();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        window.Shut();
        // Answers to the last echoes of the window.
        await Task.Delay(TimeSpan.FromSeconds(1));
        long peak = server.PeakBytes;
        stop.Cancel();
        await Task.WhenAll(running);
        foreach (var client in clients) client.Close();
        var report = await server.StopAsync();

        var trips = clients.SelectMany(c => c.RoundTrips).Order().ToArray();
        // Picks from the sorted trips by rank: of 1,000, the median is index 500 and p99 index
        // 990. Min keeps the index inside the array, and no trips give NaN.
        double Ms(double fraction) => trips.Length == 0 ? double.NaN : trips[(int)Math.Min(trips.Length - 1, fraction * trips.Length)] * 1000.0 / Stopwatch.Frequency;
        var phase = new Phase(name, Ms(0.5), Ms(0.99), trips.Length, clients.Sum(c => c.SentInWindow), clients.Sum(c => c.ChatsInWindow), peak, server.Killed);
        double windowSeconds = window.Length.TotalSeconds;
        Console.WriteLine($"{name,-34} echo median {phase.MedianMs,7:F3} ms  p99 {phase.P99Ms,8:F3} ms  " +
                          $"answered {phase.Answered,7:N0}/{phase.Sent,7:N0}  chats delivered {phase.Chats / windowSeconds,9:N0}/s  " +
                          $"server peak {phase.PeakBytes / 1048576.0,7:F1} MiB{(server.Killed ? $" (stopped above {ServerProcess.KillAbove >> 30} GiB)" : "")}");
        if (slow + stalled > 0) Console.WriteLine($"{"",-34} attackers closed by the server and back again: {Attackers.Closed - closedBefore:N0}");
        foreach (var line in report) Console.WriteLine($"{"",-34} server: {line}");
        return phase;
    }

    /// <summary>
    /// A NaN median makes the ratio NaN, which fails the comparison and prints "NOT met". A killed
    /// server misses the memory goal whatever its peak.
    /// </summary>
    public static void PrintGoals(Phase calm, Phase attacked)
    {
        double ratio = attacked.MedianMs / calm.MedianMs;
        Console.WriteLine($"goal: median round trip with attackers within 2x of without: {ratio:F2}x  {(ratio <= 2 ? "met" : "NOT met")}");
        double mib = attacked.PeakBytes / 1048576.0;
        Console.WriteLine($"goal: server peak memory under 256 MiB with attackers: {mib:F1} MiB  {(mib < 256 && !attacked.Killed ? "met" : "NOT met")}");
    }
}
