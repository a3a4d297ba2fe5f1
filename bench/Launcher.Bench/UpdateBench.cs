using System.Diagnostics;
using System.Globalization;
using Devkit.Packing;
using Devkit.Serving.Transfers;
using TALVOR;

namespace Launcher.Bench;

/// <summary>
/// The whole launcher's update (its loading scene on the shell's engine, from an empty cache, against
/// the devkit's resource server on loopback) with the build's download settings: the defaults (no
/// resuming, one file at a time, a second's pause after each) beside resuming on, four at once and no
/// pause. Two workloads: many small files; and one big file whose first launch the player quits half
/// way through it, so that a second launch completes it. For each: the wall time, what the server sent
/// (the file responses it records) and the process's memory rise.
/// </summary>
public static class UpdateBench
{
    private const string BigFile = "big.bin";
    private const long MiB = 1024 * 1024;
    private static readonly TimeSpan LaunchLimit = TimeSpan.FromHours(1);

    /// <param name="Overrides">Build settings replaced for the run; none for the build's own.</param>
    private sealed record Settings(string Name, params (string Setting, string Value)[] Overrides)
    {
        public List<IDisposable> Apply() => Overrides.Select(o => BuildInfo.Override(o.Setting, o.Value)).ToList();
    }

    private static readonly Settings[] Cells =
    [
        new("defaults"),
        new("resume, 4 at once, no pause", ("ResumeDownloads", "true"), ("ParallelDownloads", "4"), ("PauseAfterDownloadSeconds", "0")),
    ];

    /// <param name="Launches">Each launch's seconds, with how the first one ended when the player quit it.</param>
    private sealed record Cell(string Settings, double Seconds, string Launches, (int Responses, long BodyBytes) Served, MemoryRise Memory);

    /// <summary><paramref name="count"/> files of <paramref name="bytes"/> random bytes each, beside the demo game's own.</summary>
    public static void RunSmallFiles(Scratch work, int count, int bytes)
    {
        Report.Section($"update of {count:N0} files of {bytes:N0} bytes (and the demo game's), from an empty cache");
        string game = work.Folder("files-game");
        LocalGame.CopyFolder(LocalGame.DemoGame, game);
        var random = new Random(5);
        var content = new byte[bytes];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(content);
            var path = Path.Combine(game, PackLayout.FilesFolder, "small", $"{i:D4}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
        var served = new TransferLog();
        using var local = LocalGame.PackAndServe(game, Path.Combine(work.Path, "files-out"), work.Folder("files-telemetry"), served);
        int entries = local.Pack.FileList.Count;
        Report.Info("packed and served", $"{entries} entries, {local.ResourceAddress}");
        using var pointed = local.PointShellHere();
        // An empty packaged folder: no first-run archive, so every entry is downloaded.
        string packaged = work.Folder("files-packaged");

        WarmUp(work, packaged, served, entries);
        var cells = Cells.Select(settings => RunFresh(work, "files-data", packaged, settings, served, OneLaunch(packaged, entries))).ToList();
        Print($"{count:N0} files of {bytes:N0} B", cells);
    }

    /// <summary>One file of <paramref name="size"/> random bytes; the first launch is quit once half of it has arrived.</summary>
    public static void RunCut(Scratch work, long size)
    {
        Report.Section($"update of one {size / MiB} MiB file, the first launch quit half way through it, from an empty cache");
        // The game's copy (removed once packed), the served tree's, the first-run archive's (removed) and the cache's.
        long free = new DriveInfo(work.Path).AvailableFreeSpace;
        if (free < 4 * size) throw new IOException($"{work.Path} has {free / MiB} MiB free; this needs {4 * size / MiB} MiB");
        string game = work.Folder("cut-game");
        LocalGame.CopyFolder(LocalGame.DemoGame, game);
        string source = Path.Combine(game, PackLayout.FilesFolder, BigFile);
        DownloadBench.CreateRandomFile(source, size);
        var served = new TransferLog();
        using var local = LocalGame.PackAndServe(game, Path.Combine(work.Path, "cut-out"), work.Folder("cut-telemetry"), served);
        File.Delete(source);
        Directory.Delete(local.Pack.PackagedFolder, recursive: true);
        int entries = local.Pack.FileList.Count;
        Report.Info("packed and served", $"{entries} entries, {local.ResourceAddress}");
        using var pointed = local.PointShellHere();
        string packaged = work.Folder("cut-packaged");

        WarmUp(work, packaged, served, entries);
        var cells = Cells.Select(settings => RunFresh(work, "cut-data", packaged, settings, served, (data, clock) =>
        {
            string part = Path.Combine(data, Preload.cachesubpath, BigFile + ".part");
            long seen = 0;
            var first = LauncherRun.Run(data, packaged, LaunchLimit, clock, () => (seen = PartLength(part)) >= size / 2);
            if (!first.Quit) throw new InvalidOperationException($"the first launch was not quit half way: {first.LastTexts()}");
            long kept = PartLength(part);
            var second = Complete(data, packaged, clock, entries);
            if (new FileInfo(Path.Combine(data, Preload.cachesubpath, BigFile)).Length != size) throw new InvalidOperationException("the big file did not arrive whole");
            string resumed = File.ReadLines(Path.Combine(data, Platform.Core.Log.FileName)).FirstOrDefault(l => l.Contains("Resuming ", StringComparison.Ordinal)) is { } line
                ? "resumed from byte " + line[(line.LastIndexOf(' ') + 1)..] : "not resumed";
            return [$"{first.Seconds:F1} s (quit at {Report.MiB(seen)}, {Report.MiB(kept)} kept)", $"{second.Seconds:F1} s ({resumed})"];
        })).ToList();
        Print($"one {size / MiB} MiB file, cut half way", cells);
        Directory.Delete(local.Pack.TreeFolder, recursive: true);
    }

    /// <summary>One complete update with the fast settings, not counted: the JIT and the server's first responses.</summary>
    private static void WarmUp(Scratch work, string packaged, TransferLog served, int entries) =>
        RunFresh(work, "warm-up", packaged, Cells[^1] with { Name = "warm-up, not counted: " + Cells[^1].Name }, served, OneLaunch(packaged, entries));

    /// <summary>One launch that completes the update.</summary>
    private static Func<string, Stopwatch, List<string>> OneLaunch(string packaged, int entries) =>
        (data, clock) => [$"{Complete(data, packaged, clock, entries).Seconds:F1} s"];

    /// <summary>Runs <paramref name="launches"/> on a new data directory with <paramref name="settings"/>, measuring the whole.</summary>
    private static Cell RunFresh(Scratch work, string folder, string packaged, Settings settings, TransferLog served, Func<string, Stopwatch, List<string>> launches)
    {
        string data = Path.Combine(work.Path, folder);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var overrides = settings.Apply();
        try
        {
            var effective = UpdateSettings.FromBuild();
            Served(served);
            var clock = Stopwatch.StartNew();
            var memory = MemorySampler.Start(clock);
            var each = launches(data, clock);
            double seconds = clock.Elapsed.TotalSeconds;
            var rise = memory.Stop();
            var cell = new Cell($"{settings.Name} (resume {(effective.Resume ? "on" : "off")}, {effective.Parallel} at once, {effective.PauseSeconds:0.#} s pause)",
                seconds, string.Join(" + ", each), Served(served), rise);
            Report.Info(cell.Settings, $"{seconds:F1} s: {cell.Launches}");
            return cell;
        }
        finally
        {
            foreach (var o in overrides) o.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A launch that must start the game with every one of <paramref name="entries"/> in the cache's record.</summary>
    private static LaunchOutcome Complete(string data, string packaged, Stopwatch clock, int entries)
    {
        var launch = LauncherRun.Run(data, packaged, LaunchLimit, clock);
        if (!launch.Started) throw new InvalidOperationException($"the launcher did not start the game: {launch.LastTexts()}");
        var record = Platform.Core.JsonUtility.FromJson<ResInfo>(File.ReadAllText(Path.Combine(data, Preload.cachesubpath, Preload.finfo)))!;
        if (record.filelist.Count != entries) throw new InvalidOperationException($"the cache's record has {record.filelist.Count} entries, not {entries}");
        return launch;
    }

    /// <summary>The file responses recorded since the last call (the version file's among them): how many, and their body bytes.</summary>
    private static (int Responses, long BodyBytes) Served(TransferLog transfers)
    {
        var taken = transfers.Take(int.MaxValue);
        return (taken.Count, taken.Sum(t => t.Bytes));
    }

    private static long PartLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (FileNotFoundException) { return 0; }
    }

    private static void Print(string workload, List<Cell> cells)
    {
        Console.WriteLine();
        Console.WriteLine("| workload | settings | wall time | launches | file responses | body bytes sent | working set rise | managed heap rise | VmHWM rise |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var c in cells)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {workload} | {c.Settings} | {c.Seconds:F1} s | {c.Launches} | {c.Served.Responses} | {Report.MiB(c.Served.BodyBytes)} | " +
                $"{Report.MiB(c.Memory.WorkingSet)} | {Report.MiB(c.Memory.Managed)} | {Report.MiB(c.Memory.KernelPeak)} |"));
    }
}
