/*
 * Runs three independent benchmarks in turn on the main thread. Each does some untimed rounds
 * first, so that JIT work stays out of the figures, then times a fixed number of rounds and
 * divides by it; the curve and cipher benchmarks also compare the thread's allocation counter
 * before and after. The compression benchmark makes one text and measures it three ways: with
 * Compression, with a bare DeflateStream and with python3. The goals are not enforced: the figures
 * are only printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TALVOR;
using TALVOR.ATween.Core;
using TALVOR.Encrypt.Custom;

// Costs of the stateless foundations: every easing curve per call (goal: no allocation, under 20 ns),
// the XOR cipher over a 1 MiB body (goal: at least 2 GB/s), and deflate of a 1 MiB telemetry-like
// JSON text in both directions beside python3's zlib at level 6 on the same text (goal: within 1.5x),
// and UncompressStr beside inflating into a byte array of the right size plus one UTF-8 decode
// (goal: within 1.2x).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The main thread needs its culture set as well as the default for new threads: the figures are
// printed, and python's output is parsed, with a decimal point.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

BenchCurves();
BenchXor();
BenchCompression();

static void BenchCurves()
{
    const int Calls = 20_000_000;
    Console.WriteLine("EaseCurve.GetEvaluate, ns per call and bytes allocated per call:");
    // Collects the results and is printed at the end, so the JIT can't drop the calls as unused.
    float sink = 0f;
    double worst = 0;
    // The curve names only (the short aliases share their values).
    foreach (var name in Enum.GetNames<Ease>().Where(n => n.StartsWith("ease", StringComparison.Ordinal)))
    {
        var curve = Enum.Parse<Ease>(name);
        sink += Run(curve, Calls / 10);   // warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        sink += Run(curve, Calls);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double ns = sw.Elapsed.TotalNanoseconds / Calls;
        worst = Math.Max(worst, ns);
        Console.WriteLine($"  {name,-18} {ns,6:F2} ns  {(double)allocated / Calls:F3} B");
    }
    Console.WriteLine($"  slowest curve: {worst:F2} ns per call (checksum {sink:F1})");

    static float Run(Ease curve, int calls)
    {
        // t climbs from 0 towards 1 in steps of 1/calls, so the mean covers the curve's whole
        // range and not one cheap or costly point.
        float sum = 0f, step = 1f / calls, t = 0f;
        for (int i = 0; i < calls; i++, t += step) sum += EaseCurve.GetEvaluate(curve, t);
        return sum;
    }
}

static void BenchXor()
{
    const int Size = 1 << 20;
    const int Rounds = 2_000;
    var body = new byte[Size];
    new Random(1).NextBytes(body);
    var key = Encoding.ASCII.GetBytes(CEncrypt.UMD5("bench key"));
    for (int i = 0; i < 50; i++) CEncrypt.DoXOR(body, key);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Rounds; i++) CEncrypt.DoXOR(body, key);
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    // Decimal gigabytes: 1,048,576 bytes times 2,000 rounds is about 2.097e9, so 0.5 s would give
    // 4.19 GB/s.
    double gbPerSecond = (double)Size * Rounds / sw.Elapsed.TotalSeconds / 1e9;
    Console.WriteLine($"CEncrypt.DoXOR, 1 MiB body, 32-byte key: {gbPerSecond:F2} GB/s, {(double)allocated / Rounds:F1} bytes allocated per call");
}

static void BenchCompression()
{
    var text = TelemetryJson(1 << 20);
    // The size in bytes, not characters, serves both the throughput figures and the exact length
    // of the inflate buffer below.
    int textBytes = Encoding.UTF8.GetByteCount(text);
    const int Rounds = 40;

    var compressed = Compression.Compress(text);
    // Warms up both directions before either is timed.
    for (int i = 0; i < 5; i++) Compression.UncompressStr(Compression.Compress(text));
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Rounds; i++) compressed = Compression.Compress(text);
    double compressMs = sw.Elapsed.TotalMilliseconds / Rounds;
    sw.Restart();
    for (int i = 0; i < Rounds; i++) Compression.UncompressStr(compressed);
    double uncompressMs = sw.Elapsed.TotalMilliseconds / Rounds;

    Console.WriteLine($"Compression, {textBytes} bytes of telemetry-like JSON -> {compressed.Length} bytes:");
    // Bytes per millisecond divided by 1,000 are MB/s: 1,048,576 bytes in 10 ms give 104.9.
    Console.WriteLine($"  Compress       {compressMs,7:F2} ms  {textBytes / compressMs / 1e3,7:F1} MB/s");
    Console.WriteLine($"  UncompressStr  {uncompressMs,7:F2} ms  {textBytes / uncompressMs / 1e3,7:F1} MB/s");

    var inflated = new byte[textBytes];
    for (int i = 0; i < 5; i++) InflateAndDecode(compressed, inflated);
    sw.Restart();
    for (int i = 0; i < Rounds; i++) InflateAndDecode(compressed, inflated);
    double floorMs = sw.Elapsed.TotalMilliseconds / Rounds;
    Console.WriteLine($"  inflate + one UTF-8 decode {floorMs,7:F2} ms  (UncompressStr takes {uncompressMs / floorMs:F2}x)");

    var zlib = PythonZlib(text, Rounds);
    // Without python3 the comparison is left out; the figures above are already printed.
    if (zlib is null) return;
    var (pyCompressMs, pyUncompressMs, pyBytes) = zlib.Value;
    Console.WriteLine($"python3 zlib level 6 on the same text -> {pyBytes} bytes:");
    Console.WriteLine($"  compress       {pyCompressMs,7:F2} ms  (Compress takes {compressMs / pyCompressMs:F2}x)");
    Console.WriteLine($"  decompress     {pyUncompressMs,7:F2} ms  (UncompressStr takes {uncompressMs / pyUncompressMs:F2}x)");
}

// The floor of UncompressStr: inflating into a buffer already of the inflated size, then one decode.
static string InflateAndDecode(byte[] compressed, byte[] into)
{
    using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(compressed), System.IO.Compression.CompressionMode.Decompress);
    // Throws if the stream ends before the buffer is full, so the buffer must not be longer than
    // the inflated text.
    inflate.ReadExactly(into);
    return Encoding.UTF8.GetString(into);
}

// Upload batches as the telemetry recorder writes them, one after another, until the text has the size asked for.
static string TelemetryJson(int size)
{
    // The fixed seed repeats the same text from run to run, which keeps timings and compressed
    // sizes comparable.
    var random = new Random(7);
    string[] events = ["appstart", "unzip", "downfile_start", "downfile_end", "loadapp", "battle_begin", "shop_open"];
    // The extra 1,024 characters leave room for the batch that crosses the size, since the loop
    // only stops after a whole batch.
    var sb = new StringBuilder(size + 1024);
    while (sb.Length < size)
    {
        sb.Append("{\"rid\":\"000001\",\"cid\":\"10086\",\"ver\":\"V1.0.0-0042.1a2b3c4.000001-1.3-1.0\",\"gaid\":\"")
          .Append(new Guid(Bytes(random, 16))).Append("\",\"deviceid\":\"").Append(Convert.ToHexStringLower(Bytes(random, 20)))
          .Append("\",\"hcode\":\"").Append(random.Next()).Append("\",\"data\":[");
        for (int i = 0; i < 5; i++)
        {
            if (i > 0) sb.Append(',');
            // The note is JSON inside a JSON string, so its quotes are written with backslashes
            // and add the escapes a real upload would have.
            sb.Append("{\"eventid\":\"").Append(events[random.Next(events.Length)]).Append("\",\"note\":\"{\\\"durationtime\\\":")
              .Append((random.NextDouble() * 30).ToString("F3")).Append(",\\\"downcount\\\":").Append(random.Next(200)).Append("}\"}");
        }
        sb.Append("]}\n");
    }
    return sb.ToString();

    static byte[] Bytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}

// Mean milliseconds of python3's zlib (raw deflate, level 6) compressing and decompressing the text; null without python3.
static (double CompressMs, double DecompressMs, int Bytes)? PythonZlib(string text, int rounds)
{
    // The process id keeps two benchmarks running at once from sharing, or deleting, each other's
    // file.
    var path = Path.Combine(Path.GetTempPath(), $"foundations-bench-{Environment.ProcessId}.json");
    File.WriteAllText(path, text);
    // The window size of -15 means raw deflate without a zlib header. Decompression also decodes
    // to a string, because UncompressStr returns one and the ratio should compare equal work. The
    // script prints its three results on one line, separated by spaces.
    const string Script = """
        import sys, time, zlib
        data = open(sys.argv[1], 'rb').read(); rounds = int(sys.argv[2])
        def deflate():
            c = zlib.compressobj(6, zlib.DEFLATED, -15)
            return c.compress(data) + c.flush()
        packed = deflate()
        t = time.perf_counter()
        for _ in range(rounds): deflate()
        compress_ms = (time.perf_counter() - t) * 1000 / rounds
        t = time.perf_counter()
        for _ in range(rounds): zlib.decompress(packed, -15).decode('utf-8')
        print(compress_ms, (time.perf_counter() - t) * 1000 / rounds, len(packed))
        """;
    try
    {
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-c", Script, path, rounds.ToString() }) psi.ArgumentList.Add(arg);
        using var python = Process.Start(psi)!;
        // Trimming takes the newline off the last field: "12.5 3.1 90000\n" gives 12.5, 3.1 and
        // 90000.
        var fields = python.StandardOutput.ReadToEnd().Split(' ', StringSplitOptions.TrimEntries);
        python.WaitForExit();
        return (double.Parse(fields[0]), double.Parse(fields[1]), int.Parse(fields[2]));
    }
    catch (System.ComponentModel.Win32Exception)
    {
        // Process.Start throws this exception when the program can't be started.
        Console.WriteLine("python3 not found: no zlib figures to compare with.");
        return null;
    }
    finally
    {
        File.Delete(path);
    }
}
