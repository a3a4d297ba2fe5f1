/*
 * Prepares an encrypted and signed script assembly in a temporary data folder, then times the
 * script host on it in three ways. MeasureInitToStart has to come first, because the script it
 * leaves loaded is the one that MeasureInvoke and MeasureCompute call through
 * ScriptHost.ADmainInstance. All of it runs while the engine is alive. The kernels exist in the
 * script and in this program, which lets MeasureCompute compare the two for speed and for equal
 * results.
 */
using System.Diagnostics;
using System.Reflection;
using Platform.Hosting;
using TALVOR.Encrypt;
using Version = TALVOR.Version;

// Script host costs: Init to the end of StartGame for a 1 MiB script assembly, Invoke by name after the
// first call, and compute-heavy script code against the same code compiled into the host.
var dataDir = Path.Combine(Path.GetTempPath(), "scripthost-bench-" + Environment.ProcessId);
using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
{
    var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", "Bench.Script.dll"));
    var path = Path.Combine(dataDir, "zkgame.dat");
    File.WriteAllBytes(path, DES.Encrypt(image, Version.FKey));
    // The signature covers the encrypted bytes as they stand on disk, so the file must be written
    // first; encrypting again afterwards would call for a new signature.
    File.WriteAllBytes(path + ScriptSignature.FileSuffix, ScriptSignature.Sign(File.ReadAllBytes(path), Version.resver, DevelopmentKey()));

    MeasureInitToStart(path, image.Length);
    MeasureInvoke();
    MeasureCompute("Mandelbrot 600x600, 500 iterations", "Mandelbrot", [600, 500], () => Bench.Kernel.Mandelbrot(600, 500));
    MeasureCompute("sieve of primes below 20,000,000", "Primes", [20_000_000], () => Bench.Kernel.Primes(20_000_000));
}
// Comes after the block that disposes the engine, whose data directory this is.
Directory.Delete(dataDir, true);

// Loads and starts the same file 21 times on the one host. The first time is reported by itself
// because it carries the one-off costs, and the median covers the other 20.
static void MeasureInitToStart(string path, int size)
{
    var host = ScriptHost.Instance;
    var times = new List<double>();
    for (int i = 0; i < 21; i++)
    {
        var sw = Stopwatch.StartNew();
        host.Init(path);
        host.StartGame();
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"Init to the end of StartGame, {size / 1024} KiB script: first {times[0]:F1} ms, median of the next 20 {Median(times.Skip(1)):F1} ms (goal: under 150 ms)");
}

static void MeasureInvoke()
{
    var domain = ScriptHost.ADmainInstance;
    const int Calls = 20_000_000;
    // A million uncounted calls put first-call work, such as compiling, ahead of the timed runs.
    for (int i = 0; i < 1_000_000; i++) domain.Invoke("Bench.Kernel", "Nop");
    var runs = new List<double>();
    for (int run = 0; run < 5; run++)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++) domain.Invoke("Bench.Kernel", "Nop");
        // The loop's own cost is part of the figure. A run of 1.2 s over 20,000,000 calls gives 60
        // ns.
        runs.Add(sw.Elapsed.TotalNanoseconds / Calls);
    }
    Console.WriteLine($"Invoke by name after the first call: {Median(runs):F1} ns per call, median of 5 runs of {Calls:N0} (goal: under 100 ns)");
}

static void MeasureCompute(string what, string method, object[] arguments, Func<object> host)
{
    var domain = ScriptHost.ADmainInstance;
    var inScript = () => domain.Invoke("Bench.Kernel", method, arguments)!;
    // Both results arrive boxed, so Equals needs the same type as well as the same value. The
    // check also runs each side once before timing starts.
    if (!inScript().Equals(host())) throw new InvalidOperationException($"{what}: the script and the host disagree.");
    var scriptRuns = new List<double>();
    var hostRuns = new List<double>();
    for (int run = 0; run < 10; run++)
    {
        // Alternating which goes first keeps the order (garbage left for the next run) out of the ratio.
        if (run % 2 == 0) { scriptRuns.Add(Time(inScript)); hostRuns.Add(Time(host)); }
        else { hostRuns.Add(Time(host)); scriptRuns.Add(Time(inScript)); }
    }
    double s = Median(scriptRuns), h = Median(hostRuns);
    Console.WriteLine($"{what}: script {s:F1} ms, host {h:F1} ms, ratio {s / h:F3} (median of 10 runs, alternating; goal: within 1.1)");
}

static double Time(Func<object> work)
{
    var sw = Stopwatch.StartNew();
    // Using the result keeps the work from being dropped as dead code.
    GC.KeepAlive(work());
    return sw.Elapsed.TotalMilliseconds;
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    // Takes the upper of the two middle values when the count is even: of 10 runs, index 5, the
    // sixth smallest.
    return sorted[sorted.Length / 2];
}

// The build records the key's directory in this assembly's metadata; Single throws if that entry
// is missing or there twice.
static string DevelopmentKey() => File.ReadAllText(Path.Combine(
    typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ScriptSigningKeyDirectory").Value!,
    ScriptSignature.DevelopmentPrivateKeyFile));
