using System.Collections;
using System.Diagnostics;
using Platform;

// Cost of one engine frame: 10,000 active nodes each with an empty Update, then 10,000 routines
// each yielding null. Reports nanoseconds per item and bytes allocated per frame in steady state.
const int Items = 10_000;
const int Warmup = 200;
const int Frames = 2_000;

var dataDir = Path.Combine(Path.GetTempPath(), "engine-bench-" + Environment.ProcessId);
using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
{
    var root = new Node("root");
    for (int i = 0; i < Items; i++) new Node("n" + i, root).AddComponent<Empty>();
    Report("empty Update", engine);
    EngineObject.DestroyImmediate(root);

    var host = new Node("host").AddComponent<Empty>();
    for (int i = 0; i < Items; i++) host.StartRoutine(YieldForever());
    Report("routine yielding null", engine);
}
Directory.Delete(dataDir, true);

static IEnumerator YieldForever()
{
    while (true) yield return null;
}

static void Report(string what, Engine engine)
{
    for (int i = 0; i < Warmup; i++) engine.Step(1f / 60f);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++) engine.Step(1f / 60f);
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    double nsPerFrame = sw.Elapsed.TotalNanoseconds / Frames;
    Console.WriteLine($"{what,-24} {Items} items: {nsPerFrame / 1000:F1} us/frame, {nsPerFrame / Items:F1} ns/item, {(double)allocated / Frames:F1} bytes allocated/frame");
}

sealed class Empty : Component
{
    protected override void Update() { }
}
