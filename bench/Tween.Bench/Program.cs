using System.Diagnostics;
using Platform;
using Platform.Hosting;
using Platform.Scenes;
using TALVOR.ATween.Core;
using First = TALVOR.ATween.ATween;
using Second = TALVOR.ATweenN.ATween;

// Cost of tween playback: 50,000 nodes each running one position tween of one generation, beside
// a minimal loop over the same nodes that only evaluates the curve and writes the position, with
// each node's start, end, start time, duration and curve in one array. The variants are measured in
// alternating rounds, so that a machine whose load changes weighs on all of them alike; each reports
// its median milliseconds per frame and the bytes allocated over all its measured frames. Each
// generation is held to the goal: an engine frame at most 1.5 times the engine frame with the
// minimal loop, and nothing allocated. Then the bytes allocated per tween: queued on a node without
// one (its record: the step, the queue list and the routine) and appended to a running queue (the
// step alone), each against the goal of at most 128 bytes and beside the public objects it must make.
const int Nodes = 50_000;
const int Rounds = 15;
const float Dt = 1f / 60f;
const float Duration = 1_000_000f; // no step ends while measuring
const Ease Curve = Ease.easeInOutQuad;
const double GoalRatio = 1.5;
const double GoalBytes = 128;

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

    var idle = new Variant("engine frame, no tweens", () => engine.Step(Dt));
    var minimal = new Variant("minimal loop alone", MinimalLoop);
    var minimalFrame = new Variant("engine frame + minimal loop", () => { engine.Step(Dt); MinimalLoop(); });
    var first = new Variant("property tweens (first)", () => engine.Step(Dt),
        () => { foreach (var n in nodes) First.ATMove(n, from, to, Duration, Curve); }, First.Reset);
    var second = new Variant("blended tweens (second)", () => engine.Step(Dt),
        () => { foreach (var n in nodes) Second.ATMove(n, from, to, Duration, Curve); }, Second.Reset);
    var variants = new[] { idle, minimal, minimalFrame, first, second };
    Console.WriteLine($"{Nodes} nodes, {Rounds} rounds of {Variant.FramesPerRound} frames per variant");

    foreach (var v in variants) v.Warm();
    for (int r = 0; r < Rounds; r++)
        foreach (var v in variants) v.Round();
    foreach (var v in variants) v.Report();

    Console.WriteLine();
    foreach (var (name, v) in new[] { ("first", first), ("second", second) })
    {
        double ratio = v.Median / minimalFrame.Median;
        bool met = ratio <= GoalRatio && v.Allocated == 0;
        Console.WriteLine($"{name}: {ratio:F2}x the engine frame with the minimal loop, {v.Allocated} bytes in {v.Frames} frames " +
            $"(goal <= {GoalRatio:F1}x and 0 bytes: {(met ? "met" : "not met")}); " +
            $"tween work alone {(v.Median - idle.Median) / minimal.Median:F2}x the minimal loop alone");
    }

    // Tweens on nodes without one (the tables keep their room from earlier rounds), then steps
    // appended to running queues (lists that hold one step and have room for three more).
    Console.WriteLine();
    const int Appended = 3;
    First.Reset();
    Bytes("first generation, a node's first tween", () => { foreach (var n in nodes) First.ATMove(n, from, to, Duration, Curve); }, Nodes);
    Bytes("  its step and queue list alone", () =>
    {
        for (int k = 0; k < Nodes; k++) GC.KeepAlive(new List<TALVOR.ATween.Core.Sequent<Vec3>> { new() });
    }, Nodes, goal: false);
    Bytes("first generation, one queued step", () =>
    {
        for (int k = 0; k < Appended; k++)
            foreach (var n in nodes) First.ATMove(n, from, to, Duration, Curve);
    }, Appended * Nodes);
    Bytes("  its step object alone", () =>
    {
        for (int k = 0; k < Appended * Nodes; k++) GC.KeepAlive(new TALVOR.ATween.Core.Sequent<Vec3>());
    }, Appended * Nodes, goal: false);
    Second.Reset();
    Bytes("second generation, a node's first tween", () => { foreach (var n in nodes) Second.ATMove(n, from, to, Duration, Curve); }, Nodes);
    Bytes("  its step, record and queue list alone", () =>
    {
        for (int k = 0; k < Nodes; k++)
            GC.KeepAlive(new List<TALVOR.ATweenN.Sequent> { new() { pos = new TALVOR.ATweenN.Vard<Vec3>() } });
    }, Nodes, goal: false);
    Bytes("second generation, one queued step", () =>
    {
        for (int k = 0; k < Appended; k++)
            foreach (var n in nodes) Second.ATMove(n, from, to, Duration, Curve);
    }, Appended * Nodes);
    Bytes("  its step and property record alone", () =>
    {
        for (int k = 0; k < Appended * Nodes; k++)
            GC.KeepAlive(new TALVOR.ATweenN.Sequent { pos = new TALVOR.ATweenN.Vard<Vec3>() });
    }, Appended * Nodes, goal: false);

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

static void Bytes(string what, Action queue, int count, bool goal = true)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    queue();
    double perTween = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / count;
    string verdict = goal ? $" (goal <= {GoalBytes} bytes: {(perTween <= GoalBytes ? "met" : "not met")})" : "";
    Console.WriteLine($"{what,-42} {perTween:F1} bytes{verdict}");
}

/// <summary>One measured frame kind, with what starts its tweens before a round and stops them after.</summary>
sealed class Variant(string name, Action frame, Action? setUp = null, Action? tearDown = null)
{
    private readonly List<double> _msPerFrame = new();

    public long Allocated { get; private set; }
    public int Frames => _msPerFrame.Count * FramesPerRound;
    public double Median => _msPerFrame.Order().ElementAt(_msPerFrame.Count / 2);

    public const int FramesPerRound = 50;
    /// <summary>Frames after queuing and before measuring, so the scheduler has packed what a reset left.</summary>
    private const int SettleFrames = 3;
    /// <summary>Long enough for the runtime to finish optimising the code on the path.</summary>
    private const double WarmupSeconds = 2;

    public void Warm()
    {
        setUp?.Invoke();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmupSeconds) frame();
        tearDown?.Invoke();
    }

    public void Round()
    {
        setUp?.Invoke();
        for (int i = 0; i < SettleFrames; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerRound; i++) frame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _msPerFrame.Add(elapsed.TotalMilliseconds / FramesPerRound);
        tearDown?.Invoke();
    }

    public void Report() => Console.WriteLine(
        $"{name,-30} median {Median:F3} ms/frame (min {_msPerFrame.Min():F3}, max {_msPerFrame.Max():F3}), " +
        $"{Allocated} bytes allocated");
}

readonly record struct PlainTween(Vec3 from, Vec3 to, float start, float duration, Ease easetype);
