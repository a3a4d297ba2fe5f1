/*
 * Writes a throwaway source folder under the temp directory, builds it into a bundle once, then
 * times opens and loads against that one file. A one-asset bundle is measured first, so that most
 * of the one-time compile cost falls on it and not on the first open of the large bundle. Every
 * timing goes through Measure, which opens the bundle anew and disposes it. The folder is deleted
 * even when a step throws.
 */
using System.Diagnostics;
using Platform.Assets;
using Platform.Graphics;
using Raylib_cs;

// Opening a bundle of 10,000 assets and loading one asset from it: the first time in the process
// (when the code is compiled on first use) and then the median and slowest of repeated runs. The
// bundle holds 9,999 short texts in 100 folders and one 256x256 PNG.
const int Assets = 10_000;
const int Runs = 200;

// The process id keeps the folders of benches running at the same time apart.
var root = Path.Combine(Path.GetTempPath(), "bundles-bench-" + Environment.ProcessId);
var source = Path.Combine(root, "resources");
var bundleFile = Path.Combine(root, "resources.bundle");
try
{
    for (int i = 0; i < Assets - 1; i++)
    {
        // The path follows from the number: 5742 gives group57/line05742.txt, the text loaded
        // below. The last folder, group99, gets 99 files because i stops at 9998.
        var file = Path.Combine(source, $"Texts/group{i / 100:D2}/line{i:D5}.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $"Line {i}: " + new string((char)('a' + i % 26), 40 + i % 60));
    }
    Directory.CreateDirectory(Path.Combine(source, "Images"));
    File.WriteAllBytes(Path.Combine(source, "Images/checker.png"), CheckerPng());

    var build = Stopwatch.StartNew();
    BundleBuilder.Build(source, bundleFile);
    build.Stop();
    Console.WriteLine($"build: {Assets} assets in {build.Elapsed.TotalMilliseconds:F0} ms, {new FileInfo(bundleFile).Length / 1024} KiB");

    const string text = "Assets/Data/resources/Texts/group57/line05742.txt";
    const string image = "Assets/Data/resources/Images/checker.png";
    // The first open in the process also compiles the code it runs.
    var tiny = Measure(TinyBundle(), "Assets/Data/tiny/a.txt");
    Console.WriteLine($"first open in the process, of a 1-asset bundle: open {tiny.Open:F2} ms, load a text {tiny.Load:F2} ms");
    var first = Measure(bundleFile, text);
    Console.WriteLine($"then the first open of the {Assets}-asset bundle: open {first.Open:F2} ms, load a text {first.Load:F2} ms");

    foreach (var (what, path) in new[] { ("a text", text), ("a 256x256 PNG", image) })
    {
        // ToArray runs the lazy query here, one measurement after another, so the two sorts below
        // read stored results and measure nothing again.
        var runs = Enumerable.Range(0, Runs).Select(_ => Measure(bundleFile, path)).ToArray();
        // Opens and totals are sorted apart, so the two medians printed may come from different
        // runs.
        var opens = runs.Select(r => r.Open).Order().ToArray();
        var totals = runs.Select(r => r.Open + r.Load).Order().ToArray();
        Console.WriteLine($"open + load {what}: median {totals[Runs / 2]:F2} ms (open {opens[Runs / 2]:F2} ms), slowest {totals[^1]:F2} ms, over {Runs} runs");
    }

    long before = GC.GetAllocatedBytesForCurrentThread();
    using (AssetBundle.LoadFromFile(bundleFile)) { }
    Console.WriteLine($"allocated by one open: {(GC.GetAllocatedBytesForCurrentThread() - before) / 1024} KiB");
}
finally
{
    Directory.Delete(root, recursive: true);
}

string TinyBundle()
{
    var folder = Path.Combine(root, "tiny");
    Directory.CreateDirectory(folder);
    File.WriteAllText(Path.Combine(folder, "a.txt"), "a");
    var file = Path.Combine(root, "tiny.bundle");
    BundleBuilder.Build(folder, file);
    return file;
}

static (double Open, double Load) Measure(string file, string path)
{
    var sw = Stopwatch.StartNew();
    // Disposal happens on return, after both times are read, so neither includes it.
    using var bundle = AssetBundle.LoadFromFile(file) ?? throw new InvalidOperationException("The bundle didn't open.");
    double open = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    var asset = bundle.LoadAsset(path) ?? throw new InvalidOperationException($"'{path}' didn't load.");
    double load = sw.Elapsed.TotalMilliseconds;
    if (asset is Texture { Width: 0 }) throw new InvalidOperationException("Empty texture.");
    return (open, load);
}

static unsafe byte[] CheckerPng()
{
    var image = Raylib.GenImageChecked(256, 256, 16, 16, Raylib_cs.Color.Red, Raylib_cs.Color.White);
    int size;
    // The native call needs a zero-terminated string, hence the explicit \0, and writes the byte
    // count into size.
    byte* png = Raylib.ExportImageToMemory(image, (sbyte*)Unsafe(".png\0"u8), &size);
    // Copied into a managed array before the native buffer is freed.
    var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
    Raylib.MemFree(png);
    Raylib.UnloadImage(image);
    return bytes;

    // The pointer outlives the fixed block, which holds only because a u8 literal is constant data
    // that the collector doesn't move.
    static byte* Unsafe(ReadOnlySpan<byte> s) { fixed (byte* p = s) return p; }
}
