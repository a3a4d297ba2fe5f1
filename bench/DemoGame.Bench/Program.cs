// Demo game frame benchmark (run by hand, needs a display: source tools/ensure-display.sh first):
//   dotnet run -c Release --project bench/DemoGame.Bench -- [--frames N] [--settle N]
// The demo is packed, served on loopback, launched and handed over in this process, in a hidden
// 1280x720 window on the main thread (hidden: no vsync, no frame cap). First the frames right after
// the hand-over, as they come; then each scene is loaded by name, drawn for --settle frames (180), and
// measured over --frames frames (600) of a fixed 1/60 s:
//   Menu    its entrance tweens over: the baseline without tweens;
//   Curves  thirty lanes, each with a tween of both generations: sixty tweens looping;
//   Play    a round running: targets spawned, flown, faded and destroyed by tweens.
// First as the window host runs frames (wall time, allocated bytes), then with each phase of the
// frame marked (the engine's own work, Engine.Step with the draw, apart from the present); last, where
// the bytes of a frame that spawns a target go. Without a sound card the sound library complains on
// standard error when the play scene opens the sound device: 2>/dev/null keeps the report clean.
using System.Globalization;
using System.Runtime.InteropServices;
using DemoGame.Bench;
using Launcher.Bench;

int frames = (int)Option("--frames", 600);
int settle = (int)Option("--settle", 180);
const double FrameBudgetMs = 1000.0 / 60;

Console.WriteLine($"machine: {Environment.ProcessorCount} processors, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, load average {Report.LoadAverage()}");
using (var demo = new DemoSession())
{
    Console.WriteLine($"window: {demo.Window.Width}x{demo.Window.Height} hidden (no vsync, no frame cap); GL through {Environment.GetEnvironmentVariable("DISPLAY")}");
    AfterHandOver(demo);
    Measure(demo, "Menu", "the menu, its entrance tweens over (no tweens running)", null);
    Measure(demo, "Curves", "sixty tweens looping (thirty lanes, both generations)", null);
    Measure(demo, "Play", "a round running (targets spawned, flown, faded by tweens)", RoundNote.Create);
    SpawnAnatomy.Run(demo);
}
Console.WriteLine();
Console.WriteLine($"done; load average {Report.LoadAverage()}");
return 0;

void Measure(DemoSession demo, string scene, string what, Func<Func<long>>? note)
{
    Report.Section($"{scene}: {what}, {frames} frames of 1/60 s");
    demo.Enter(scene, settle);

    // As the window host runs it.
    long start = System.Diagnostics.Stopwatch.GetTimestamp();
    long before = GC.GetAllocatedBytesForCurrentThread();
    demo.Host.RunFrames(frames, DemoSession.Dt);
    double hostBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    double hostMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    Report.Info("WindowHost.RunFrames: whole frame, mean", $"{Report.Ms(hostMs)} ({1000 / hostMs:F0} frames/s)");
    Report.Info("WindowHost.RunFrames: allocated on the main thread", $"{hostBytes:F1} B/frame");

    // Phase by phase.
    FrameProbe.Install(demo.Engine);
    demo.Host.RunFrames(10, DemoSession.Dt);
    var record = FrameProbe.Run(demo.Engine, demo.Window, frames, DemoSession.Dt, note?.Invoke());
    FrameProbe.Remove(demo.Engine);

    var engineMs = record.FrameMs(1, 6);
    var wholeMs = record.FrameMs(0, 7);
    Report.Result("engine work per frame (Engine.Step with the draw), median", Report.Ms(FrameRecord.Percentile(engineMs, 0.5)),
        $"under {FrameBudgetMs:F1} ms (a 60 Hz frame)", FrameRecord.Percentile(engineMs, 0.5) < FrameBudgetMs);
    Report.Info("  p95 / max", $"{Report.Ms(FrameRecord.Percentile(engineMs, 0.95))} / {Report.Ms(engineMs.Max())}");
    Report.Info("whole frame with the present: median / p95", $"{Report.Ms(FrameRecord.Percentile(wholeMs, 0.5))} / {Report.Ms(FrameRecord.Percentile(wholeMs, 0.95))}");
    Console.WriteLine($"        {"phase",-34} {"mean ms",9} {"B/frame",9} {"frames allocating",18}");
    for (int p = 0; p < FrameProbe.Phases.Length; p++)
        Console.WriteLine($"        {FrameProbe.Phases[p],-34} {record.MeanMs(p),9:F3} {(double)record.BytesOf(p, p) / frames,9:F1} {record.AllocatingFrames(p, p).Count,18}");

    // The shell's services and the script run in the posted work, the updates, the routines and the end of the frame.
    int[] shellPhases = [1, 3, 4, 6];
    long Bytes(Func<int, bool>? include) => shellPhases.Sum(p => record.BytesOf(p, p, include));
    double total = (double)record.BytesOf(0, 7) / frames;
    Report.Info("allocated per frame, main thread, whole frame", $"{total:F1} B (engine, shell and script)");
    if (note is null)
    {
        double shell = (double)Bytes(null) / frames;
        Report.Result("  of it in posted work, updates, routines, end of frame", $"{shell:F1} B", "0 from the shell's services", shell == 0);
    }
    else
    {
        // Frames where the script did something: a target or a pop appeared or went (it instantiated,
        // queued tweens, destroyed) or a text of the heads-up row changed (it formatted a number).
        var changed = RoundNote.ActingFrames(record);
        int steady = frames - changed.Count;
        double steadyBytes = steady == 0 ? 0 : (double)Bytes(f => !changed.Contains(f)) / steady;
        Report.Result($"  posted, updates, routines, end of frame: {steady} steady frames", $"{steadyBytes:F1} B", "0 from the shell's services", steadyBytes == 0);
        Report.Info($"  the same on the {changed.Count} frames where the script acted",
            changed.Count == 0 ? "none" : $"{(double)Bytes(changed.Contains) / changed.Count:F0} B/frame (its Instantiate, tween queues, Destroy, texts)");
    }
    Allocations(record);
    Report.Info("generation-0 collections during the run", record.Collections.ToString(CultureInfo.InvariantCulture));
}

// The frames of the hand-over's first seconds, at the menu as the launcher left it.
void AfterHandOver(DemoSession demo)
{
    Report.Section($"the first {frames} frames at the menu after the hand-over, as they come");
    FrameProbe.Install(demo.Engine);
    var record = FrameProbe.Run(demo.Engine, demo.Window, frames, DemoSession.Dt);
    FrameProbe.Remove(demo.Engine);
    Report.Info("allocated per frame, main thread, whole frame", $"{(double)record.BytesOf(0, 7) / frames:F1} B");
    Allocations(record);
}

// How many frames allocated anything, and in which phases how much: one line per phase and amount.
void Allocations(FrameRecord record)
{
    var allocating = record.AllocatingFrames(0, 7);
    Report.Info("frames allocating anything", $"{allocating.Count} of {frames}");
    var groups = allocating
        .SelectMany(f => Enumerable.Range(0, FrameProbe.Phases.Length).Where(p => record.Bytes[f, p] != 0).Select(p => (Phase: p, Bytes: record.Bytes[f, p], Frame: f)))
        .GroupBy(x => (x.Phase, x.Bytes)).OrderBy(g => g.Key.Phase).ThenByDescending(g => g.Count()).ToList();
    foreach (var g in groups.Take(12))
        Report.Info($"  {FrameProbe.Phases[g.Key.Phase]}", $"{g.Count()} x {g.Key.Bytes} B (frame {string.Join(", ", g.Take(6).Select(x => x.Frame))}{(g.Count() > 6 ? ", ..." : "")})");
    if (groups.Count > 12) Report.Info("  ...", $"{groups.Count - 12} more kinds");
}

long Option(string name, long fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? long.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
