using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using Platform.Hosting;
using Platform.Scenes;

namespace Launcher.Bench;

/// <summary>
/// <see cref="ResourceListDiff.Compare"/> on a cache record and a server list of many entries, first
/// with every file taken as present, then with the launcher's own existence check over real files.
/// </summary>
public static class DiffBench
{
    private static readonly string[] Folders = ["ui", "textures", "models", "audio", "maps", "effects", "fonts", "config"];

    public static void Run(Scratch work, int entries, int runs)
    {
        Report.Section($"resource list comparison, {entries:N0} entries, {runs} runs each");
        int changed = entries / 100, moved = 20, added = 50;
        var (local, remote) = Lists(entries, changed, moved, added);
        // An entry is completed when path and tag are both unchanged; everything else in the
        // remote list is missing. With 10,000 entries, 100 are changed, 20 moved and 50 added:
        // 9,880 completed and 170 missing, together the remote list's 10,050.
        int expectedCompleted = entries - changed - moved, expectedMissing = changed + moved + added;
        Report.Info("lists", $"local {local.Count:N0}, remote {remote.Count:N0}: {changed:N0} changed tags, {moved} moved, {added} new");

        // A check that is always true costs next to nothing, so this is the comparison alone and
        // the base that is subtracted from the later medians.
        var memory = Time(local, remote, _ => true, runs, expectedCompleted, expectedMissing);
        Report.Result("compare, isCached from memory: median", Report.Ms(Report.Median(memory)), "under 50 ms", Report.Median(memory) < 50);
        Report.Result("compare, isCached from memory: best", Report.Ms(memory.Min()), "under 50 ms", memory.Min() < 50);

        string data = work.Folder("diff-data");
        string cache = Path.Combine(data, Preload.cachesubpath);
        var clock = Stopwatch.StartNew();
        CreateFiles(cache, local);
        Report.Info("cache files created (once)", $"{local.Count:N0} files in {clock.Elapsed.TotalSeconds:F1} s");

        using var engine = new Engine(new EngineOptions { DataDirectory = data, LogToConsole = false });
        var isCached = LauncherIsCached(cache);
        var files = Time(local, remote, isCached, runs, expectedCompleted, expectedMissing);
        Report.Info("compare, launcher's File.Exists check: median", Report.Ms(Report.Median(files)) + $"  ({expectedCompleted:N0} existence checks, file-system cache warm)");
        Report.Info("compare, launcher's File.Exists check: best", Report.Ms(files.Min()));
        var resolve = Time(local, remote, e => CachePath.Resolve(cache, ResInfo.PathOf(e)) is not null, runs, expectedCompleted, expectedMissing);
        Report.Info("compare, path resolution only (no File.Exists): median", Report.Ms(Report.Median(resolve)));
        // Milliseconds times 1000 are microseconds, shared among the completed entries. With
        // medians of 30 ms and 10 ms and 9,880 checks, one check costs 20 × 1000 / 9,880, about
        // 2.02 µs.
        double perCheck = (Report.Median(files) - Report.Median(memory)) * 1000 / expectedCompleted;
        double perResolve = (Report.Median(resolve) - Report.Median(memory)) * 1000 / expectedCompleted;
        Report.Info("one check (median): whole / path resolution / File.Exists", $"{perCheck:F2} / {perResolve:F2} / {perCheck - perResolve:F2} µs");
        Directory.Delete(cache, recursive: true);
    }

    private static List<double> Time(List<string> local, List<string> remote, Func<string, bool> isCached, int runs, int expectedCompleted, int expectedMissing)
    {
        // The first call is checked but not timed, so JIT work stays out of the results.
        Check(ResourceListDiff.Compare(local, remote, isCached), expectedCompleted, expectedMissing); // warm-up
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Collecting before the clock starts keeps one run's garbage from being charged to the
            // next.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var clock = Stopwatch.StartNew();
            var result = ResourceListDiff.Compare(local, remote, isCached);
            clock.Stop();
            times.Add(clock.Elapsed.TotalMilliseconds);
            Check(result, expectedCompleted, expectedMissing);
        }
        return times;
    }

    /// <summary>
    /// Throws rather than reports, so a comparison that gives wrong counts never yields a time.
    /// </summary>
    private static void Check((List<string> Completed, List<string> Missing) result, int completed, int missing)
    {
        if (result.Completed.Count != completed || result.Missing.Count != missing)
            throw new InvalidOperationException($"the comparison found {result.Completed.Count} completed and {result.Missing.Count} missing, not {completed} and {missing}");
    }

    /// <summary>
    /// A cache record and a server list, both in the packer's order (ordinal by path): the server's has
    /// <paramref name="changed"/> entries with new tags, <paramref name="moved"/> under a new path and
    /// <paramref name="added"/> new ones.
    /// </summary>
    private static (List<string> Local, List<string> Remote) Lists(int entries, int changed, int moved, int added)
    {
        // The fixed seed gives the same lists on every run of the program, so results can be
        // compared.
        var random = new Random(12345);
        var paths = new List<string>(entries);
        var tags = new List<string>(entries);
        for (int i = 0; i < entries; i++)
        {
            // Entry 8 becomes "ui/sub01/file00008.png": folder 8 % 8 = 0, subfolder 8 / 8 % 40 =
            // 1. The running number keeps the paths unique.
            paths.Add($"{Folders[i % Folders.Length]}/sub{i / Folders.Length % 40:D2}/file{i:D5}.png");
            tags.Add(Tag(random));
        }
        // ToList must run here: paths and tags are changed in place below, and a lazy query would
        // pick up those changes.
        var local = paths.Select((p, i) => p + ":" + tags[i]).Order(StringComparer.Ordinal).ToList();

        // One shuffle is cut into two parts, so no entry is both changed and moved. The expected
        // counts rely on that.
        var picked = Enumerable.Range(0, entries).OrderBy(_ => random.Next()).Take(changed + moved).ToArray();
        foreach (int i in picked.Take(changed)) tags[i] = Tag(random);
        // The tag stays the same, so only the path tells a moved entry from its old self.
        foreach (int i in picked.Skip(changed)) paths[i] = paths[i].Replace("/sub", "/moved/sub", StringComparison.Ordinal);
        var remote = paths.Select((p, i) => p + ":" + tags[i]).ToList();
        // Numbering goes on from entries, so an added file can't share a name with a generated
        // one.
        for (int i = 0; i < added; i++) remote.Add($"{Folders[i % Folders.Length]}/new/file{entries + i:D5}.png:" + Tag(random));
        remote.Sort(StringComparer.Ordinal);
        return (local, remote);
    }

    /// <summary>
    /// 32 random bytes as 64 upper-case hex digits, the form of a SHA-256 in this benchmark.
    /// </summary>
    private static string Tag(Random random)
    {
        Span<byte> bytes = stackalloc byte[32];
        random.NextBytes(bytes);
        return Convert.ToHexString(bytes);
    }

    private static void CreateFiles(string cache, List<string> entries)
    {
        var content = RandomNumberGenerator.GetBytes(64);
        // The folders come first because WriteAllBytes doesn't create them; Distinct avoids a call
        // per file.
        foreach (var folder in entries.Select(e => Path.GetDirectoryName(ResInfo.PathOf(e))!).Distinct())
            Directory.CreateDirectory(Path.Combine(cache, folder));
        foreach (var entry in entries)
            File.WriteAllBytes(Path.Combine(cache, ResInfo.PathOf(entry)), content);
    }

    /// <summary>The launcher's own check, <c>ResourceUpdater.IsCached</c> with no unfinished update, on the cache <paramref name="cache"/>.</summary>
    private static Func<string, bool> LauncherIsCached(string cache)
    {
        var updater = new ResourceUpdater(cache, () => "", "1.0", UpdateSettings.FromBuild(), new System.Diagnostics.Stopwatch(), _ => { }, _ => null);
        var method = typeof(ResourceUpdater).GetMethod("IsCached", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(string), typeof(HashSet<string>)])
            ?? throw new InvalidOperationException("ResourceUpdater has no IsCached(string, HashSet<string>) any more; update the benchmark.");
        var check = method.CreateDelegate<Func<string, HashSet<string>, bool>>(updater);
        var noJournal = new HashSet<string>();
        return entry => check(entry, noJournal);
    }
}
