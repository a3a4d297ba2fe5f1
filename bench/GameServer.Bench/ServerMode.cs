/*
 * Runs the game server in a process of its own and talks to its parent over the standard streams.
 * The port line goes out first, since ServerProcess reads up to it before it knows where to
 * connect. The server then runs until input brings a line or ends; only after it is disposed are
 * the counts, heap figures and sample log lines printed, so they include warnings from the
 * shutdown.
 */
using System.Net;
using Devkit.Serving.Game;
using Microsoft.Extensions.Logging;

namespace GameServerBench;

/// <summary>The server side: a game server with the default limits until a line (or the end) on standard input.</summary>
public static class ServerMode
{
    public const string PortLine = "PORT ";
    public const string CountLine = "CLOSED ";

    public static async Task RunAsync()
    {
        var log = new CountingLog();
        // Port 0 lets the system pick a free port, so the real one is known only from
        // server.Endpoint.
        var server = GameServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new DemoProtocol(),
            GameServer.DefaultHeartbeat, log);
        Console.WriteLine(PortLine + server.Endpoint.Port);
        using var done = new CancellationTokenSource();
        long committed = 0;
        // GetGCMemoryInfo describes the latest collection, so polling keeps the highest figure
        // seen. Only this task writes committed, and it is read after the task is awaited, so it
        // needs no lock.
        var sampling = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                committed = Math.Max(committed, GC.GetGCMemoryInfo().TotalCommittedBytes);
                await Task.Delay(20);
            }
        });
        await Console.In.ReadLineAsync();
        done.Cancel();
        await sampling;
        await server.DisposeAsync();
        Console.WriteLine(CountLine + log.Counts());
        Console.WriteLine($"managed heap committed at most {committed / 1048576.0:F1} MiB; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (gen 0/1/2)");
        foreach (var line in log.Examples()) Console.WriteLine("  log: " + line);
    }

    /// <summary>Counts the server's warnings by what they report, keeping the first of each kind.</summary>
    private sealed class CountingLog : ILogger
    {
        private static readonly (string Kind, string Text)[] Kinds =
        [
            ("send queue", "send queue limit"),
            ("stalled", "has not grown"),
            ("partial budget", "partial frames of all clients"),
            ("refused", "Refused"),
            ("bad frame", "bad frame"),
        ];

        private readonly int[] _counts = new int[Kinds.Length + 1];
        private readonly string?[] _examples = new string?[Kinds.Length + 1];

        public string Counts() => string.Join(", ", Kinds.Select((k, i) => $"{k.Kind}={_counts[i]}").Append($"other={_counts[^1]}"));

        public IEnumerable<string> Examples() => _examples.OfType<string>();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string line = formatter(state, exception);
            // The first matching kind wins. A line that matches none goes to the extra last slot,
            // which Counts prints as "other".
            int kind = Array.FindIndex(Kinds, k => line.Contains(k.Text, StringComparison.Ordinal));
            if (kind < 0) kind = Kinds.Length;
            Interlocked.Increment(ref _counts[kind]);
            // Stores the line only while the slot is null, so the first example stays even when
            // several threads log at once.
            Interlocked.CompareExchange(ref _examples[kind], line.Length > 200 ? line[..200] + "..." : line, null);
        }
    }
}
