// Launcher benchmarks (run by hand): dotnet run -c Release --project bench/Launcher.Bench -- [diff|download|start|frame|update-files|update-cut] [options]
// 1. diff: ResourceListDiff.Compare on 100,000 entries, with isCached from memory and with the launcher's
//    File.Exists check over real cache files;
// 2. download: one 1 GiB file from the devkit's resource server on loopback, through curl, the shell's
//    request path and the whole launcher, with the memory rise during each;
// 3. start: warm start of the shell as a fresh process, to the script's entry point;
// 4. frame: warm start in a hidden window, to the first shown frame and to the entry point, against a
//    minimal program showing one frame (needs a display: source tools/ensure-display.sh);
// 5. update-files: the whole launcher's update of 1,000 small files, with the default download settings and
//    with resuming, 4 at once and no pause (the defaults take about 1,000 s: a second's pause per file);
// 6. update-cut: the same two settings on one 1 GiB file, the first launch quit half way, the second completing it.
// Options: --entries N (100000), --diff-runs N (15), --size-mib N (1024), --runs N (3), --start-runs N (10),
// --files N (1000), --file-bytes N (4096).
using System.Runtime.InteropServices;
using Launcher.Bench;

string[] which = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
bool All(string name) => which.Length == 0 || which.Contains(name);

Console.WriteLine($"machine: {Environment.ProcessorCount} processors, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, load average {Report.LoadAverage()}");
using (var work = new Scratch())
{
    try
    {
        if (All("diff")) DiffBench.Run(work, (int)Option("--entries", 100_000), (int)Option("--diff-runs", 15));
        if (All("download")) DownloadBench.Run(work, Option("--size-mib", 1024) * 1024 * 1024, (int)Option("--runs", 3));
        if (All("start")) WarmStartBench.Run(work, (int)Option("--start-runs", 10));
        if (All("frame")) FirstFrameBench.Run(work, (int)Option("--start-runs", 10));
        if (All("update-files")) UpdateBench.RunSmallFiles(work, (int)Option("--files", 1000), (int)Option("--file-bytes", 4096));
        if (All("update-cut")) UpdateBench.RunCut(work, Option("--size-mib", 1024) * 1024 * 1024);
    }
    catch (Exception e)
    {
        // Caught so that the scratch folder (with its 1 GiB file) is removed.
        Console.Error.WriteLine(e);
        return 1;
    }
}
Console.WriteLine();
Console.WriteLine($"done; load average {Report.LoadAverage()}");
return 0;

long Option(string name, long fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? long.Parse(args[i + 1]) : fallback;
}
