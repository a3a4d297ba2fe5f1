/*
 * Compares the engine's download to a file with curl's, in time and, for the engine, in memory.
 * The loopback server generates the body inside this process, so its own memory and allocations
 * count in the engine's figures. After a warm-up, each run settles the heap, takes a baseline,
 * downloads through Download, checks the length, then repeats the transfer with Curl. Both write
 * the same target path, which is deleted after each measured transfer.
 */
using System.Diagnostics;
using Download.Bench;
using Platform.Hosting;
using Platform.Web;
using Tests.Common;

// Downloads a body of --size-mib MiB (default 1024) from a loopback server straight to a file, several
// times (--runs, default 3), and reports the peak resident memory above the process's baseline and the
// time taken, beside the time curl takes for the same download.

const long MiB = 1024 * 1024;
long size = Option("--size-mib", 1024) * MiB;
int runs = (int)Option("--runs", 3);

string folder = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
string target = Path.Combine(folder, "body.bin");
using var server = new LoopbackHttpServer();
server.Map("/body", async ex =>
{
    // The length travels in the query: "/body?n=67108864" splits at "n=" into the path and
    // 67108864.
    long length = long.Parse(ex.Target.Split("n=")[1]);
    await ex.SendHeadAsync(200, length).ConfigureAwait(false);
    await ex.SendPatternAsync(0, length).ConfigureAwait(false);
});
string Url(long length) => server.Url($"/body?n={length}");

using var engine = new Engine(new EngineOptions { DataDirectory = Path.Combine(folder, "data"), LogToConsole = false });
try
{
    Download(Url(64 * MiB)); // warm-up: JIT, connection set-up, file system
    Console.WriteLine($"body: {size / MiB} MiB, {runs} runs, loopback port {server.Port}");
    Console.WriteLine();
    Console.WriteLine("| run | engine download | MiB/s | peak above baseline | allocated | curl | MiB/s |");
    Console.WriteLine("|-----|-----------------|-------|---------------------|-----------|------|-------|");
    for (int run = 1; run <= runs; run++)
    {
        // The second collection frees what the finalizers released, so garbage from earlier runs
        // does not raise the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long baseline = ProcessMemory.Resident;
        bool peakReset = ProcessMemory.ResetPeak();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        var (seconds, sampledPeak) = Download(Url(size));

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        // The kernel's peak catches spikes between samples, but without a reset it would still
        // hold those of earlier runs; 0 then leaves the sampled peak to decide.
        long peak = Math.Max(sampledPeak, peakReset ? ProcessMemory.Peak : 0);
        if (new FileInfo(target).Length != size) throw new InvalidOperationException("the downloaded file has the wrong length");
        File.Delete(target);

        double curl = Curl(Url(size));
        File.Delete(target);
        // Sizes are divided down to MiB before the rate: 1024 MiB in 2 s prints 512.
        Console.WriteLine($"| {run} | {seconds:F2} s | {size / MiB / seconds:F0} | {(peak - baseline) / (double)MiB:F1} MiB | {allocated / (double)MiB:F1} MiB | {curl:F2} s | {size / MiB / curl:F0} |");
    }
    Console.WriteLine();
    Console.WriteLine("goal: peak above baseline flat and under 64 MiB");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// One download to the target file, stepping the engine as a game loop would; returns its time and the highest resident size sampled.
(double Seconds, long SampledPeak) Download(string url)
{
    using var request = new WebRequest(url) { DownloadHandler = new FileDownloadHandler(target) };
    var clock = Stopwatch.StartNew();
    var operation = request.Send();
    long sampled = ProcessMemory.Resident;
    // Wait returns false after 16 ms without an end, which gives about 60 steps a second, and
    // returns at once when the transfer ends.
    while (!operation.TransferEnded.Wait(TimeSpan.FromMilliseconds(16)))
    {
        engine.Step(1f / 60f);
        sampled = Math.Max(sampled, ProcessMemory.Resident);
    }
    // The loop exits without stepping after the transfer's end, so one more step runs before
    // IsDone is checked.
    engine.Step(1f / 60f);
    clock.Stop();
    if (!request.IsDone || request.IsNetworkError || request.IsHttpError) throw new InvalidOperationException($"the download failed: {request.Error}");
    return (clock.Elapsed.TotalSeconds, sampled);
}

double Curl(string url)
{
    var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
    // --fail turns an HTTP error status into a non-zero exit code, which the check below relies
    // on.
    foreach (var a in new[] { "--silent", "--show-error", "--fail", "--output", target, url }) start.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl couldn't be started");
    // Read before waiting: curl could block on a full error pipe and never exit.
    string errors = curl.StandardError.ReadToEnd();
    curl.WaitForExit();
    clock.Stop();
    if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors}");
    return clock.Elapsed.TotalSeconds;
}

long Option(string name, long fallback)
{
    // A name given last, with no value after it, yields the fallback just as a missing one does.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? long.Parse(args[i + 1]) : fallback;
}
