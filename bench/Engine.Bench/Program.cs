using System.Collections;
using System.Diagnostics;
using Platform;
using Platform.Hosting;
using Platform.Scenes;

// Cost of one engine frame. Components with an empty Update (10,000 and 100,000 on as many nodes)
// beside the floor: one virtual call over an array of the same objects, measured in the same run;
// then a scene of 50,000 bare nodes without behaviour (the frame's own cost, which should not grow
// with the node count); then 10,000 routines each yielding null. Reports time per frame and per
// item and the bytes allocated per frame in steady state. Last, teardown: 50,000 scene roots
// dropped by a single-mode scene load and by disposing the engine, against the floor of the same
// nodes as the children of one root, in the same run (goal: at most 2 times the floor); and the same
// roots destroyed one by one, first to last, as a game drops its nodes itself (no goal: each removal
// still shifts the list, but no longer renumbers the nodes after it).
const int Warmup = 200;
const int Frames = 2_000;

var dataDir = Path.Combine(Path.GetTempPath(), "engine-bench-" + Environment.ProcessId);
using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
{
    foreach (int items in new[] { 10_000, 100_000 })
    {
        var root = new Node("root");
        var components = new Ticking[items];
        for (int i = 0; i < items; i++) components[i] = new Node("n" + i, root).AddComponent<Empty>();
        var frame = Report($"empty Update x{items}", items, () => engine.Step(1f / 60f));
        var floor = Report($"virtual call x{items}", items, () => TickAll(components));
        Console.WriteLine($"  engine frame / floor: {frame / floor:F2}");
        EngineObject.DestroyImmediate(root);
        engine.Step(1f / 60f);
    }

    foreach (int nodes in new[] { 5_000, 50_000 })
    {
        var bare = new Node("bare");
        for (int i = 0; i < nodes; i++) new Node("n" + i, i % 10 == 0 ? bare : bare.GetChild(bare.ChildCount - 1));
        Report($"bare nodes x{nodes}", nodes, () => engine.Step(1f / 60f));
        EngineObject.DestroyImmediate(bare);
        engine.Step(1f / 60f);
    }

    var host = new Node("host").AddComponent<Empty>();
    for (int i = 0; i < 10_000; i++) host.StartRoutine(YieldForever());
    Report("routine yielding null", 10_000, () => engine.Step(1f / 60f));
}
Directory.Delete(dataDir, true);

const int TornDown = 50_000;
const int TeardownRounds = 7;
const double TeardownGoal = 2;
foreach (var (how, teardown) in new[] { ("single-mode load", Teardown.Load), ("engine dispose", Teardown.Dispose) })
{
    double roots = TearDown(asRoots: true, teardown), children = TearDown(asRoots: false, teardown);
    Console.WriteLine($"{how} of {TornDown} roots {roots:F2} ms, of one root's {TornDown} children {children:F2} ms: " +
        $"{roots / children:F2}x (goal <= {TeardownGoal}x: {(roots / children <= TeardownGoal ? "met" : "not met")})");
}
Console.WriteLine($"{TornDown} roots destroyed one by one, first to last: {TearDown(asRoots: true, Teardown.OneByOne):F2} ms");

// Median milliseconds to tear down TornDown nodes, made as scene roots or as one root's children.
double TearDown(bool asRoots, Teardown how)
{
    var times = new List<double>();
    for (int r = 0; r < TeardownRounds; r++)
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-bench-teardown-" + Environment.ProcessId);
        var engine = new Engine(new EngineOptions { DataDirectory = dir, LogToConsole = false });
        engine.Scenes.Register("Empty", _ => { });
        engine.Step(1f / 60f);
        var parent = asRoots ? null : new Node("root");
        var made = new Node[TornDown];
        for (int i = 0; i < TornDown; i++) (made[i] = new Node("n" + i, parent)).AddComponent<Empty>();
        engine.Step(1f / 60f);
        if (how == Teardown.Load) engine.Scenes.LoadScene("Empty");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        switch (how)
        {
            case Teardown.Load: engine.Step(1f / 60f); break;
            case Teardown.Dispose: engine.Dispose(); break;
            case Teardown.OneByOne: foreach (var node in made) EngineObject.DestroyImmediate(node); break;
        }
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (how != Teardown.Dispose) engine.Dispose();
        Directory.Delete(dir, true);
    }
    return times.Order().ElementAt(times.Count / 2);
}

static void TickAll(Ticking[] components)
{
    for (int i = 0; i < components.Length; i++) components[i].Tick();
}

static IEnumerator YieldForever()
{
    while (true) yield return null;
}

// Nanoseconds per frame.
static double Report(string what, int items, Action frame)
{
    for (int i = 0; i < Warmup; i++) frame();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++) frame();
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    double nsPerFrame = sw.Elapsed.TotalNanoseconds / Frames;
    Console.WriteLine($"{what,-26} {nsPerFrame / 1000,9:F1} us/frame {nsPerFrame / items,7:F2} ns/item {(double)allocated / Frames,7:F1} bytes allocated/frame");
    return nsPerFrame;
}

abstract class Ticking : Component
{
    public abstract void Tick();
}

sealed class Empty : Ticking
{
    protected override void Update() { }
    public override void Tick() { }
}

enum Teardown { Load, Dispose, OneByOne }
