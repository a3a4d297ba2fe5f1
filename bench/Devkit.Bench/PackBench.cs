/*
 * Times the packer twice on one generated game folder: first into an empty output, then over its
 * own result with nothing changed. The gap between the two shows what a repeated pack saves.
 */
using System.Diagnostics;
using Devkit.Packing;

namespace Devkit.Bench;

public static class PackBench
{
    public static void Run(Scratch work, int looseFiles, int fileBytes, int bundleTexts)
    {
        string game = work.Folder("game");
        File.Copy(typeof(Packer).Assembly.Location, Path.Combine(game, PackLayout.ScriptAssembly));
        // A fixed seed gives the same file contents on every run, which keeps results comparable.
        var random = new Random(1);
        var bytes = new byte[fileBytes];
        for (int i = 0; i < looseFiles; i++)
        {
            random.NextBytes(bytes);
            string file = Path.Combine(game, "files", $"set{i % 10}", $"file{i}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        for (int i = 0; i < bundleTexts; i++)
        {
            string file = Path.Combine(game, "bundles", "texts", $"text{i}.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, string.Concat(Enumerable.Repeat($"line {i} of a text asset\n", 100)));
        }
        var options = new PackOptions(game, work.Folder("pack"), "000001", "1.0", "1.0", "1.0", "", "", "dev", DevkitBuild.DefaultSigningKey);
        // Counts the loose files only, not the bundle texts or the script assembly: 1024 files of
        // 1024 bytes give 1 MiB.
        double megabytes = (double)looseFiles * fileBytes / (1 << 20);

        // Both rounds share the same options, and so the output folder; the order matters.
        foreach (var round in new[] { "pack (fresh output)", "pack again (unchanged)" })
        {
            var clock = Stopwatch.StartNew();
            var result = Packer.Pack(options, IPackProgress.None);
            clock.Stop();
            Report.Line($"{round}: {result.FileList.Count} files, {megabytes:F0} MiB", clock, result.FileList.Count, "files");
        }
    }
}
