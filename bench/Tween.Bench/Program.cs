using System.Diagnostics;
using Platform;
using TALVOR.ATween.Core;
using First = TALVOR.ATween.ATween;
using Second = TALVOR.ATweenN.ATween;

// Cost of tween playback: 50,000 nodes each running one position tween of each generation, beside
// a minimal loop over the same nodes that only evaluates the curve and writes the position, with
// each node's start, end, start time, duration and curve in one array. Reports
// milliseconds and bytes allocated per frame in steady state, and bytes allocated per queued step.
const int Nodes = 50_000;
const int Warmup = 100;
const double WarmupSeconds = 2;
const int Frames = 500;
const float Dt = 1f / 60f;
const float Duration = 1_000_000f; // no step ends while measuring
const Ease Curve = Ease.easeInOutQuad;

var from = new Vec3(0, 0, 0);
var to = new Vec3(100, 50, 0);
var dataDir = Path.Combine(Path.GetTempPath(), "tween-bench-" + Environment.ProcessId);
using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
{
    var nodes = new Node[Nodes];
    for (int i = 0; i < Nodes; i++) nodes[i] = new Node("n" + i);
    // The minimal loop's own per-node state, in one array: what a tween needs and nothing more.
    var plain = new PlainTween[Nodes];
    for (int i = 0; i < Nodes; i++) plain[i] = new PlainTween(from, to, 0f, Duration, Curve);

    var idle = Measure("engine frame, no tweens", () => engine.Step(Dt));
    var minimal = Measure("minimal loop alone", MinimalLoop);
    var minimalFrame = Measure("engine frame + minimal loop", () => { engine.Step(Dt); MinimalLoop(); });

    foreach (var n in nodes) First.ATMove(n, from, to, Duration, Curve);
    var first = Measure("property tweens (first)", () => engine.Step(Dt));
    First.Reset();

    foreach (var n in nodes) Second.ATMove(n, from, to, Duration, Curve);
    var second = Measure("blended tweens (second)", () => engine.Step(Dt));

    Console.WriteLine();
    foreach (var (name, ms) in new[] { ("first", first), ("second", second) })
        Console.WriteLine($"{name}: {ms / minimalFrame:F2}x the engine frame with the minimal loop; " +
            $"tween work alone {(ms - idle) / minimal:F2}x the minimal loop alone");

    // Steps appended to running queues (lists that hold one step and have room for three more).
    Console.WriteLine();
    const int Appended = 3;
    foreach (var n in nodes) First.ATMove(n, from, to, Duration, Curve);
    Bytes("first generation, one queued step", () =>
    {
        for (int k = 0; k < Appended; k++)
            foreach (var n in nodes) First.ATMove(n, from, to, Duration, Curve);
    }, Appended * Nodes);
    Bytes("  its step object alone", () =>
    {
        for (int k = 0; k < Appended * Nodes; k++) GC.KeepAlive(new TALVOR.ATween.Core.Sequent<Vec3>());
    }, Appended * Nodes);
    Bytes("second generation, one queued step", () =>
    {
        for (int k = 0; k < Appended; k++)
            foreach (var n in nodes) Second.ATMove(n, from, to, Duration, Curve);
    }, Appended * Nodes);
    Bytes("  its step and property record alone", () =>
    {
        for (int k = 0; k < Appended * Nodes; k++)
            GC.KeepAlive(new TALVOR.ATweenN.Sequent { pos = new TALVOR.ATweenN.Vard<Vec3>() });
    }, Appended * Nodes);

    void MinimalLoop()
    {
        float now = Time.time;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref var p = ref plain[i];
            nodes[i].localPosition = EaseCurve.Evaluate(p.from, p.to, (now - p.start) / p.duration, p.easetype);
        }
    }
}
Directory.Delete(dataDir, true);

static double Measure(string what, Action frame)
{
    // Long enough for the runtime to finish optimising the code on the path.
    var warm = Stopwatch.StartNew();
    for (int i = 0; i < Warmup || warm.Elapsed.TotalSeconds < WarmupSeconds; i++) frame();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++) frame();
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    double ms = sw.Elapsed.TotalMilliseconds / Frames;
    Console.WriteLine($"{what,-30} {Nodes} nodes: {ms:F3} ms/frame, {(double)allocated / Frames:F1} bytes allocated/frame");
    return ms;
}

static void Bytes(string what, Action queue, int count)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    queue();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{what,-38} {(double)allocated / count:F1} bytes");
}

readonly record struct PlainTween(Vec3 from, Vec3 to, float start, float duration, Ease easetype);
