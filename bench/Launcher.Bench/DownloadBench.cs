using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Devkit.Packing;
using Platform;
using Platform.Hosting;
using Platform.Web;
using TALVOR;

namespace Launcher.Bench;

/// <summary>
/// One large resource file over loopback from the devkit's resource server, three ways: curl; the
/// shell's request path (a <see cref="SecureWebRequest"/> into a <see cref="VerifiedFileDownloadHandler"/>,
/// the engine stepped meanwhile); and the whole launcher (its update routine, whose
/// <c>Preload.DownloadFile</c> fetches the file) on a packed game that holds it as a loose file.
/// </summary>
public static class DownloadBench
{
    private const string BigFile = "big.bin";
    private const long MiB = 1024 * 1024;

    /// <param name="Memory">The rise while the file arrived.</param>
    /// <param name="Whole">For the launcher: the rise over the whole run, from before its engine was made.</param>
    private sealed record Outcome(double Seconds, MemoryRise Memory, double? Extra = null, string? Note = null, MemoryRise? Whole = null);

    public static void Run(Scratch work, long size, int runs)
    {
        Report.Section($"one {size / MiB} MiB file through the download path beside curl, {runs} runs each");
        string game = work.Folder("download-game");
        LocalGame.CopyFolder(LocalGame.DemoGame, game);
        string source = Path.Combine(game, PackLayout.FilesFolder, BigFile);
        var clock = Stopwatch.StartNew();
        // The hash is taken while the file is written, and serves below both to check the pack's
        // tag and as the value the verified handler expects.
        string sha256 = CreateRandomFile(source, size);
        Report.Info("source file created", $"{clock.Elapsed.TotalSeconds:F1} s, SHA-256 {sha256[..16]}...");

        clock.Restart();
        using var served = LocalGame.PackAndServe(game, Path.Combine(work.Path, "download-out"), work.Folder("download-telemetry"));
        Report.Info("packed (tree, tags, first-run archive) and served", $"{clock.Elapsed.TotalSeconds:F1} s, {served.ResourceAddress}");
        // The served tree's copy is the only one needed from here on.
        File.Delete(source);
        Directory.Delete(served.Pack.PackagedFolder, recursive: true);
        // Counted from 1, as in the launcher's progress text, where Launcher looks for this
        // number; hence the minus one when indexing.
        int position = served.Pack.FileList.ToList().FindIndex(e => ResInfo.PathOf(e) == BigFile) + 1;
        // An ordinal comparison, so the tag has to be upper-case hex like the output of
        // CreateRandomFile.
        if (ResInfo.TagOf(served.Pack.FileList[position - 1]) != sha256) throw new InvalidOperationException("the pack's tag of the file is not its SHA-256");

        string url = served.FileUrl(BigFile);
        string curlTarget = Path.Combine(work.Folder("download-curl"), BigFile);
        string requestData = Path.Combine(work.Path, "download-request");
        string launcherData = Path.Combine(work.Path, "download-launcher");
        string packaged = work.Folder("download-packaged");
        // Using declarations unwind in reverse, so this is disposed before the server it points
        // to.
        using var pointed = served.PointShellHere();

        // Warm-up: JIT, connections, the server's first responses.
        var small = served.Pack.FileList[0];
        // A small file goes through curl and the request path once, and neither time is kept.
        Curl(served.FileUrl(ResInfo.PathOf(small)), curlTarget);
        Request(served.FileUrl(ResInfo.PathOf(small)), ResInfo.TagOf(small)!, requestData);
        File.Delete(curlTarget);

        var curls = new List<Outcome>();
        var requests = new List<Outcome>();
        var launchers = new List<Outcome>();
        // The three ways take turns inside each run, so a machine that slows down over time weighs
        // on all of them rather than on the last one measured.
        for (int i = 0; i < runs; i++)
        {
            curls.Add(Curl(url, curlTarget));
            Expect(curlTarget, size);
            File.Delete(curlTarget);

            requests.Add(Request(url, sha256, requestData));

            launchers.Add(Launcher(launcherData, packaged, position, served.Pack.FileList.Count, size));
        }

        Console.WriteLine();
        Console.WriteLine("| run | curl s | MiB/s | request path s | MiB/s | launcher file s | MiB/s | launcher update s | WS rise while the file arrives: curl / request / launcher | heap rise: curl / request / launcher |");
        Console.WriteLine("|-----|--------|-------|----------------|-------|-----------------|-------|-------------------|----------------------------------------------------------|--------------------------------------|");
        for (int i = 0; i < runs; i++)
        {
            var (c, r, l) = (curls[i], requests[i], launchers[i]);
            Console.WriteLine($"| {i + 1} | {c.Seconds:F3} | {Rate(size, c.Seconds):F0} | {r.Seconds:F3} | {Rate(size, r.Seconds):F0} | {l.Seconds:F3} | {Rate(size, l.Seconds):F0} | {l.Extra:F2} | " +
                $"{Report.MiB(c.Memory.WorkingSet)} / {Report.MiB(r.Memory.WorkingSet)} / {Report.MiB(l.Memory.WorkingSet)} | {Report.MiB(c.Memory.Managed)} / {Report.MiB(r.Memory.Managed)} / {Report.MiB(l.Memory.Managed)} |");
        }
        Console.WriteLine();
        Report.Info("curl's own time_total, per run", string.Join(", ", curls.Select(c => c.Note + " s")));
        Report.Info("launcher's own speed text at 100%, per run", string.Join(", ", launchers.Select(l => l.Note)));
        Report.Info("allocated in the process while the file arrives: curl (server only) / request",
            $"{Report.MiB(curls.Max(c => c.Memory.Allocated))} / {Report.MiB(requests.Max(r => r.Memory.Allocated))}, " +
            $"{curls.Max(c => c.Memory.Collections)} / {requests.Max(r => r.Memory.Collections)} collections");
        Report.Info("kernel resident peak above baseline (VmHWM), request path", Report.MiB(requests.Max(r => r.Memory.KernelPeak)));
        Report.Info("launcher, whole run from before its engine: WS / heap / VmHWM rise",
            $"{Report.MiB(launchers.Max(r => r.Whole!.Value.WorkingSet))} / {Report.MiB(launchers.Max(r => r.Whole!.Value.Managed))} / {Report.MiB(launchers.Max(r => r.Whole!.Value.KernelPeak))}");

        var plain = new List<double>();
        // A null hash selects the plain FileDownloadHandler. Its distance from the verified runs
        // shows what checking the hash costs.
        for (int i = 0; i < runs; i++) plain.Add(Rate(size, Request(url, null, requestData).Seconds));
        Report.Info("for comparison: request path, unverified FileDownloadHandler", $"best {plain.Max():F0} / median {Report.Median(plain):F0} MiB/s");
        Report.Info("for comparison: SHA-256 alone, in memory, 256 KiB pieces", $"{HashRate(size):F0} MiB/s");

        var curlRates = curls.Select(c => Rate(size, c.Seconds)).ToList();
        Report.Info("curl: best / median", $"{curlRates.Max():F0} / {Report.Median(curlRates):F0} MiB/s");
        foreach (var (name, list) in new[] { ("request path (SecureWebRequest + verified handler)", requests), ("launcher (Preload.DownloadFile, file's 0%..100%)", launchers) })
        {
            var rates = list.Select(r => Rate(size, r.Seconds)).ToList();
            // Best is set against best and median against median, not run against run. A best of
            // 950 MiB/s beside curl's 1,000 gives 0.95 and meets the goal of 0.90.
            double best = rates.Max() / curlRates.Max(), median = Report.Median(rates) / Report.Median(curlRates);
            Report.Info($"{name}: best / median", $"{rates.Max():F0} / {Report.Median(rates):F0} MiB/s");
            Report.Result($"{name}: ratio to curl, best", best.ToString("F2", CultureInfo.InvariantCulture), "at least 0.90", best >= 0.9);
            Report.Result($"{name}: ratio to curl, median", median.ToString("F2", CultureInfo.InvariantCulture), "at least 0.90", median >= 0.9);
        }
        // The worst run of either way decides, so a single rise of 64 MiB or more fails the goal.
        long rise = Math.Max(requests.Max(r => r.Memory.WorkingSet), launchers.Max(r => r.Memory.WorkingSet));
        long heap = Math.Max(requests.Max(r => r.Memory.Managed), launchers.Max(r => r.Memory.Managed));
        Report.Result("working set: highest rise during a download", Report.MiB(rise) + $" (curl runs: {Report.MiB(curls.Max(c => c.Memory.WorkingSet))})",
            "flat (under 64 MiB)", rise < 64 * MiB);
        Report.Result("managed heap: highest rise during a download", Report.MiB(heap) + $" (curl runs: {Report.MiB(curls.Max(c => c.Memory.Managed))})",
            "flat (under 64 MiB)", heap < 64 * MiB);
        Directory.Delete(served.Pack.TreeFolder, recursive: true);
    }

    /// <summary>curl writing the body to <paramref name="target"/>; the wall time of its process.</summary>
    private static Outcome Curl(string url, string target)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --fail an HTTP error gives a non-zero exit code instead of saving the error page as
        // the file. The -w text goes to standard output, which stays free for it because -o sends
        // the body to the target.
        foreach (var a in new[] { "-s", "--fail", "-o", target, "-w", "%{time_total}", url }) start.ArgumentList.Add(a);
        // The sampler starts before the clock and stops after it, so its own start and stop aren't
        // timed. The clock does include starting the curl process.
        var memory = MemorySampler.Start();
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl couldn't be started");
        // One stream is read asynchronously while the other is read to its end. Reading them one
        // after the other could hang if curl filled the pipe that nobody was reading.
        var output = curl.StandardOutput.ReadToEndAsync();
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        clock.Stop();
        var rise = memory.Stop();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors}");
        return new Outcome(clock.Elapsed.TotalSeconds, rise, Note: output.Result.Trim());
    }

    /// <summary>SHA-256 of <paramref name="size"/> bytes in memory, in pieces of the transfer's size (256 KiB): MiB/s.</summary>
    private static double HashRate(long size)
    {
        var piece = new byte[256 * 1024];
        new Random(3).NextBytes(piece);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // One piece is hashed before the clock starts to warm the code up. The digest therefore
        // covers one piece too many, which doesn't matter because it is thrown away and only the
        // time counts.
        hash.AppendData(piece);
        var clock = Stopwatch.StartNew();
        for (long done = 0; done < size; done += piece.Length) hash.AppendData(piece);
        hash.GetHashAndReset();
        return Rate(size, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The shell's request path on a headless engine, stepped at 1/60 s with a short wait between steps.</summary>
    private static Outcome Request(string url, string? sha256, string data)
    {
        var target = Path.Combine(data, Preload.cachesubpath, BigFile);
        Outcome run;
        // The engine's scope closes before the data folder is deleted, so nothing of the engine is
        // still using it then.
        using (var engine = new Engine(new EngineOptions { DataDirectory = data, LogToConsole = false }))
        {
            var memory = MemorySampler.Start();
            var clock = Stopwatch.StartNew();
            using var request = SecureWebRequest.Get(url);
            // The request may come with a handler of its own, which is released before it is
            // replaced.
            request.DownloadHandler?.Dispose();
            request.DownloadHandler = sha256 is null ? new FileDownloadHandler(target) : new VerifiedFileDownloadHandler(target, sha256);
            var operation = request.Send();
            while (!request.IsDone)
            {
                engine.Step(1f / 60f);
                // Waits for the end of the transfer for at most 2 ms, so the loop neither spins at
                // full load nor sleeps past the end. IsDone, not this signal, ends the loop, so
                // stepping goes on until the request has seen its completion.
                if (!request.IsDone) operation.TransferEnded.Wait(TimeSpan.FromMilliseconds(2));
            }
            clock.Stop();
            run = new Outcome(clock.Elapsed.TotalSeconds, memory.Stop());
            // Checked after the clock has stopped. A failed download throws, so it can't enter the
            // table as a fast one.
            if (request.IsNetworkError || request.IsHttpError || request.ResponseCode != 200 || !File.Exists(target))
                throw new InvalidOperationException($"the download failed ({request.ResponseCode}): {request.Error}");
        }
        Directory.Delete(data, recursive: true);
        return run;
    }

    /// <summary>
    /// The whole launcher on an empty cache, on the real clock at 60 frames a second: the file's time is
    /// from the frame that shows its 0% text (the request is sent in that routine step) to the frame that
    /// shows its 100% text. <see cref="Outcome.Extra"/> is the time from launch to the game's start.
    /// </summary>
    private static Outcome Launcher(string data, string packaged, int position, int count, long size)
    {
        var clock = Stopwatch.StartNew();
        var memory = MemorySampler.Start(clock);
        var launch = LauncherRun.Run(data, packaged, TimeSpan.FromMinutes(5), clock);
        var rise = memory.Stop();
        if (!launch.Started) throw new InvalidOperationException("the launcher did not start the game; its texts were: " + string.Join(" | ", launch.Texts.Select(s => s.Text)));
        Expect(Path.Combine(data, Preload.cachesubpath, BigFile), size);

        string prefix = $"Downloading game resources ...  {position}/{count}, ";
        double begin = launch.Texts.First(s => s.Text.StartsWith(prefix + "0%", StringComparison.Ordinal)).Seconds;
        var end = launch.Texts.First(s => s.Text.StartsWith(prefix + "100%", StringComparison.Ordinal));
        Directory.Delete(data, recursive: true);
        return new Outcome(end.Seconds - begin, memory.Window(begin, end.Seconds), launch.Seconds, end.Text[(prefix.Length + "100%, ".Length)..], rise);
    }

    /// <summary>Random bytes written once; returns their SHA-256 in upper-case hex.</summary>
    internal static string CreateRandomFile(string path, long size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var random = new Random(7);
        var buffer = new byte[4 * MiB];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            for (long written = 0; written < size; written += buffer.Length)
            {
                int n = (int)Math.Min(buffer.Length, size - written);
                random.NextBytes(buffer.AsSpan(0, n));
                hash.AppendData(buffer, 0, n);
                file.Write(buffer, 0, n);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// Compares the length only; the bytes aren't read again.
    /// </summary>
    private static void Expect(string file, long size)
    {
        if (!File.Exists(file) || new FileInfo(file).Length != size) throw new InvalidOperationException($"{file} did not arrive whole");
    }

    /// <summary>
    /// MiB per second: 512 MiB in 0.5 s gives 1,024. The cast keeps the fraction that integer
    /// division would drop.
    /// </summary>
    private static double Rate(long bytes, double seconds) => bytes / (double)MiB / seconds;
}
