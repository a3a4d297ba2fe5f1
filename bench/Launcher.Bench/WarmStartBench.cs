/*
 * Run packs and serves the demo game, starts the shell once on a new data directory to fill it,
 * then repeats the same start and times each repeat from outside. Start measures one process
 * through its standard output, and LogLines reads the log that process left, converted to the same
 * zero point. A log has to be read before the next start, which begins a new one. The lists of
 * runs and logs share their index, and both PhaseTable and the printed log rely on that.
 * EmptyAppRuns supplies the cost of starting a bare dotnet process for comparison.
 */
using System.Diagnostics;
using System.Globalization;

namespace Launcher.Bench;

/// <summary>
/// The shell started as a fresh process on an up-to-date cache, headless, until its script's entry
/// point: the time to the entry point's log line on standard output and to the process's exit, beside
/// an empty console app, with the phases read from the shell's log file.
/// </summary>
public static class WarmStartBench
{
    /// <summary>
    /// Compared by equality with whole lines, on standard output and in the log once its prefix is
    /// cut, so the shell has to write exactly this text with nothing around it.
    /// </summary>
    internal const string EntryLine = "TALVOR.SceneStart.GameStart";

    /// <summary>
    /// The Ms values come from one stopwatch started just before the process. Launched is the
    /// wall-clock time of that moment, kept because the log's timestamps can only be set against a
    /// clock time.
    /// </summary>
    internal sealed record ShellRun(DateTime Launched, double FirstLineMs, double EntryMs, double ExitMs, int ExitCode, List<(double Ms, string Line)> Lines, string Errors);

    /// <summary>
    /// Needs at least one run, since Min throws on an empty list.
    /// </summary>
    public static void Run(Scratch work, int runs)
    {
        Report.Section($"warm start, process start to the script's entry point, {runs} runs");
        using var served = LocalGame.PackAndServe(LocalGame.DemoGame, Path.Combine(work.Path, "start-out"), work.Folder("start-telemetry"));
        string data = work.Folder("start-data");
        string log = Path.Combine(data, Platform.Core.Log.FileName);
        string[] arguments =
        [
            LocalGame.ShellHarness, "--resource-host", served.ResourceHost, "--telemetry-url", served.TelemetryUrl, "--packaged", served.Pack.PackagedFolder,
            "--until-started", "30", "--data-dir", data,
        ];

        // Kept out of the measured runs: it does the unpacking that the later starts, given the
        // same data directory, find already done.
        var first = Start(arguments);
        Report.Info("first run (unpacks res.zip, fills the cache)", $"entry point at {Report.Ms(first.EntryMs)}, exit at {Report.Ms(first.ExitMs)}");

        var warm = new List<ShellRun>();
        var logs = new List<List<(double Ms, string Line)>>();
        for (int i = 0; i < runs; i++)
        {
            // Each run starts a log file of its own (the last one is kept beside it).
            var run = Start(arguments);
            warm.Add(run);
            logs.Add(LogLines(log, 0, run.Launched));
        }

        var entry = warm.Select(r => r.EntryMs).ToList();
        var exit = warm.Select(r => r.ExitMs).ToList();
        var firstLine = warm.Select(r => r.FirstLineMs).ToList();
        Report.Info("per run, to the entry point", string.Join(", ", entry.Select(e => e.ToString("F0", CultureInfo.InvariantCulture))) + " ms");
        Report.Result("warm start to the entry point's log line: median", Report.Ms(Report.Median(entry)), "under 1 s", Report.Median(entry) < 1000);
        Report.Result("warm start to the entry point's log line: best", Report.Ms(entry.Min()), "under 1 s", entry.Min() < 1000);
        Report.Info("whole process (to its exit): median / best", $"{Report.Ms(Report.Median(exit))} / {Report.Ms(exit.Min())}");
        Report.Info("to the first line on standard output: median / best", $"{Report.Ms(Report.Median(firstLine))} / {Report.Ms(firstLine.Min())}");

        var empty = EmptyAppRuns(work, runs);
        if (empty is not null)
        {
            Report.Info("empty console app (dotnet empty.dll) to its line: median / best", $"{Report.Ms(Report.Median(empty.Value.Line))} / {Report.Ms(empty.Value.Line.Min())}");
            Report.Info("empty console app to its exit: median / best", $"{Report.Ms(Report.Median(empty.Value.Exit))} / {Report.Ms(empty.Value.Exit.Min())}");
        }

        // The phases of the run whose entry time is the median: every log line, in ms since the process was started.
        int median = entry.IndexOf(entry.Order().ElementAt(entry.Count / 2));
        Console.WriteLine();
        // The index is zero-based, hence the + 1. For entry times of 900, 700, 800 and 600 ms the
        // sorted element at 4 / 2 is 800, found at index 2 and printed as run 3; an even count
        // thus takes the upper of the two middle runs, so that a real run's log can be shown.
        Console.WriteLine($"log of warm run {median + 1} (ms since Process.Start, from {Platform.Core.Log.FileName}; stdout saw the entry line at {warm[median].EntryMs:F0} ms, exit at {warm[median].ExitMs:F0} ms):");
        foreach (var (ms, line) in logs[median]) Console.WriteLine($"  {ms,7:F0}  {(line.Length > 110 ? line[..110] + "..." : line)}");
        PhaseTable(logs, warm);
    }

    /// <summary>Median of each phase over the warm runs, split at the shell's first log line and the entry point's.</summary>
    private static void PhaseTable(List<List<(double Ms, string Line)>> logs, List<ShellRun> runs)
    {
        // First throws when no line matches, so a warm log without either mark ends the benchmark
        // instead of giving a wrong phase.
        double At(List<(double Ms, string Line)> log, Func<string, bool> mark) => log.First(l => mark(l.Line)).Ms;
        var toFirst = logs.Select(l => At(l, line => line.StartsWith("Shell ", StringComparison.Ordinal))).ToList();
        // The same run's first-line time is subtracted before the median is taken: a first line at
        // 120 ms and an entry line at 600 ms give 480 ms. The medians of the phases may come from
        // different runs, so they need not add up to the median of the whole.
        var toEntry = logs.Select((l, i) => At(l, line => line == EntryLine) - toFirst[i]).ToList();
        Console.WriteLine();
        Report.Info("process start to the shell's first log line (median)", Report.Ms(Report.Median(toFirst)));
        Report.Info("... to the entry point's log line (median)", Report.Ms(Report.Median(toEntry)));
        // Both times here are the stopwatch's, as the moment of exit is not in the log.
        Report.Info("entry point's line to the process's exit (median)", Report.Ms(Report.Median(runs.Select(r => r.ExitMs - r.EntryMs).ToList())));
    }

    internal static ShellRun Start(string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var lines = new List<(double Ms, string Line)>();
        // Wall clock and stopwatch are read back to back before Process.Start, so both count the
        // creation of the process and the log's times line up with those from standard output.
        var launched = DateTime.Now;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet couldn't be started");
        // Drained in the background while the reader thread takes standard output; a child whose
        // error pipe filled up would otherwise block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        var reader = new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                lock (lines) lines.Add((clock.Elapsed.TotalMilliseconds, line));
        });
        reader.Start();
        process.WaitForExit();
        // Taken before the join, so that time spent reading leftover output is not counted as the
        // process's own.
        double exit = clock.Elapsed.TotalMilliseconds;
        reader.Join();
        // With no match FirstOrDefault gives a default tuple whose Ms is 0, which the check below
        // takes as "not reached". A line that did arrive has a time above 0, because the clock was
        // running before the process existed.
        double entry = lines.FirstOrDefault(l => l.Line == EntryLine).Ms;
        // Lines are added by the reader thread, which has ended.
        if (process.ExitCode != 0 || entry == 0)
            throw new InvalidOperationException($"the shell exited with {process.ExitCode} without reaching its entry point: {errors.Result}");
        // lines[0] exists here, since the entry line was found in the list.
        return new ShellRun(launched, lines[0].Ms, entry, exit, process.ExitCode, lines, errors.Result);
    }

    /// <summary>The log file's lines written after <paramref name="offset"/>, each in ms since <paramref name="launched"/>.</summary>
    private static List<(double Ms, string Line)> LogLines(string log, long offset, DateTime launched)
    {
        using var file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        file.Seek(offset, SeekOrigin.Begin);
        using var reader = new StreamReader(file);
        var lines = new List<(double, string)>();
        while (reader.ReadLine() is { } line)
        {
            // A line is a 23-character local timestamp, three characters that are skipped, then
            // the text from index 26. Lines that are too short or have no timestamp, such as the
            // later lines of a multi-line message, are dropped. With a launch at 10:00:00.000, a
            // line stamped 10:00:00.250 becomes 250 ms.
            if (line.Length < 26 || !DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) continue;
            lines.Add(((at - launched).TotalMilliseconds, line[26..]));
        }
        return lines;
    }

    /// <summary>An empty console app, built here once, started <paramref name="runs"/> times; null when it couldn't be built.</summary>
    private static (List<double> Line, List<double> Exit)? EmptyAppRuns(Scratch work, int runs)
    {
        string folder = work.Folder("empty-app");
        File.WriteAllText(Path.Combine(folder, "empty.csproj"),
            "<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>");
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "System.Console.WriteLine(\"ready\");\n");
        var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in new[] { "build", "-c", "Release", "-nologo", "-v", "quiet", "-o", Path.Combine(folder, "out") }) build.ArgumentList.Add(a);
        using (var process = Process.Start(build)!)
        {
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                Report.Info("empty console app", "couldn't be built: " + output.Trim());
                // Run then leaves the comparison out and still reports the shell's own times.
                return null;
            }
        }
        var line = new List<double>();
        var exit = new List<double>();
        // One start more than asked for, as the first is discarded; both lists end with exactly as
        // many values as runs.
        for (int i = 0; i < runs + 1; i++)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            start.ArgumentList.Add(Path.Combine(folder, "out", "empty.dll"));
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadLine();
            double atLine = clock.Elapsed.TotalMilliseconds;
            process.WaitForExit();
            if (i == 0) continue; // the first start also warms the disk cache
            line.Add(atLine);
            exit.Add(clock.Elapsed.TotalMilliseconds);
        }
        return (line, exit);
    }
}
