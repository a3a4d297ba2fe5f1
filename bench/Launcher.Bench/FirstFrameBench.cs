using System.Diagnostics;
using System.Globalization;

namespace Launcher.Bench;

/// <summary>
/// The shell started as a fresh process on an up-to-date cache in a hidden window: the time to its
/// first shown frame (the loading screen) and to the script's entry point, against the floor of a
/// minimal program on the same drawing library that opens a hidden window the same way and shows one
/// frame, each measured in the same run and taken as medians. Needs a display (./run and ./test
/// start a virtual one through tools/ensure-display.sh).
/// </summary>
public static class FirstFrameBench
{
    private const string FirstFrameLine = "The first frame is shown.";
    private const string FloorLine = "drawn";
    private const double FirstFrameGoal = 1.3;
    private const double EntryGoal = 2;

    public static void Run(Scratch work, int runs)
    {
        Report.Section($"warm start in a hidden window, process start to the first shown frame and to the script's entry point, {runs} runs");
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Report.Info("skipped", "no display (source tools/ensure-display.sh first)");
            return;
        }
        using var served = LocalGame.PackAndServe(LocalGame.DemoGame, Path.Combine(work.Path, "frame-out"), work.Folder("frame-telemetry"));
        string[] arguments =
        [
            LocalGame.ShellHarness, "--resource-host", served.ResourceHost, "--telemetry-url", served.TelemetryUrl, "--packaged", served.Pack.PackagedFolder,
            "--offscreen", "--until-started", "30", "--data-dir", work.Folder("frame-data"),
        ];
        WarmStartBench.Start(arguments); // fills the cache

        string floorApp = BuildFloor(work);
        var frame = new List<double>();
        var entry = new List<double>();
        var floor = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Alternating, so that a change of the machine's load weighs on both alike.
            var run = WarmStartBench.Start(arguments);
            frame.Add(run.Lines.First(l => l.Line == FirstFrameLine).Ms);
            entry.Add(run.EntryMs);
            floor.Add(FloorRun(floorApp));
        }
        double f = Report.Median(floor), shown = Report.Median(frame), started = Report.Median(entry);
        Report.Info("per run, to the first shown frame", Join(frame));
        Report.Info("per run, to the entry point", Join(entry));
        Report.Info("per run, the minimal program to its shown frame", Join(floor));
        Report.Result("first shown frame against the minimal program", $"{Report.Ms(shown)} / {Report.Ms(f)} = {shown / f:F2}x",
            $"<= {FirstFrameGoal}x", shown / f <= FirstFrameGoal);
        Report.Result("the script's entry point against the minimal program", $"{Report.Ms(started)} / {Report.Ms(f)} = {started / f:F2}x",
            $"<= {EntryGoal}x", started / f <= EntryGoal);
    }

    private static string Join(List<double> ms) => string.Join(", ", ms.Select(m => m.ToString("F0", CultureInfo.InvariantCulture))) + " ms";

    /// <summary>Builds the minimal program: a hidden window of the shell's size (no frame cap, as the shell's hidden window), one frame cleared and shown, a line, closed.</summary>
    private static string BuildFloor(Scratch work)
    {
        string folder = work.Folder("first-frame-floor");
        string version = typeof(Raylib_cs.Raylib).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "7.0.2";
        File.WriteAllText(Path.Combine(folder, "floor.csproj"),
            "<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework>" +
            "<AllowUnsafeBlocks>true</AllowUnsafeBlocks></PropertyGroup>" +
            $"<ItemGroup><PackageReference Include=\"Raylib-cs\" Version=\"{version}\" /></ItemGroup></Project>");
        File.WriteAllText(Path.Combine(folder, "Program.cs"), """
            using Raylib_cs;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(1280, 720, "floor");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            System.Console.WriteLine("drawn");
            Raylib.CloseWindow();
            """);
        var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in new[] { "build", "-c", "Release", "-nologo", "-v", "quiet", "-o", Path.Combine(folder, "out") }) build.ArgumentList.Add(a);
        using (var process = Process.Start(build)!)
        {
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException("the minimal program couldn't be built: " + output.Trim());
        }
        string app = Path.Combine(folder, "out", "floor.dll");
        FloorRun(app); // the first start also warms the disk cache
        return app;
    }

    /// <summary>Milliseconds from starting the minimal program to its line.</summary>
    private static double FloorRun(string app)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(app);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line)
            if (line == FloorLine) break;
        double ms = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        return ms;
    }
}
