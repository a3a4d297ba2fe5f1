using System.Diagnostics;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

// CPU time per frame of the interface toolkit for 5,000 visible images and 1,000 texts on one canvas:
// the interface walk alone (what drawing starts from), and the event system's whole frame phase
// (pointer sample, walk, hit test, event dispatch) with the pointer moving, pressing and dragging, and
// whole engine steps that also build the draw batches as the renderer does (the CPU side of drawing,
// no window): with the pointer moving, with nothing changing, and with one text changing each frame.
// Also the bytes allocated per frame once warmed up. Run with: dotnet run -c Release --project bench/UI.Bench

const int Images = 5000;
const int Texts = 1000;
const int WarmupFrames = 300;
const int MeasuredFrames = 2000;

var dataDir = Path.Combine(Path.GetTempPath(), "ui-bench-" + Environment.ProcessId);
using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
{
    var pointer = new ManualPointerSource();
    Pointer.Source = pointer;
    var canvas = new Node("Canvas").AddComponent<Canvas>();
    BuildScene(canvas.Node);

    var list = new UIDrawList();
    var events = engine.Events;
    int clicks = 0;
    foreach (var b in canvas.Node.GetComponentsInChildren<Button>()) b.OnClick.AddListener(() => clicks++);

    Report("walk (draw list rebuild)", frame => list.Rebuild(engine.Scenes), () => list.Count);
    Report("event system frame phase", frame =>
    {
        DrivePointer(pointer, frame);
        events.Run();
    }, () => clicks);
    Report("whole engine step", frame =>
    {
        DrivePointer(pointer, frame);
        engine.Step(1f / 60f);
    }, () => clicks);

    var batches = new DrawList();
    engine.Renderer = new BatchStage(new InterfaceBatcher(engine.Scenes), batches);
    Report("step + batches, pointer moving", frame =>
    {
        DrivePointer(pointer, frame);
        engine.Step(1f / 60f);
    }, () => batches.QuadCount);
    pointer.Leave();
    Report("step + batches, unchanged", frame => engine.Step(1f / 60f), () => batches.QuadCount);
    var changing = canvas.Node.GetComponentsInChildren<Text>()[Texts / 2];
    Report("step + batches, one text set", frame =>
    {
        changing.Content = "文字 " + frame % 1000;
        engine.Step(1f / 60f);
    }, () => batches.QuadCount);
}
Directory.Delete(dataDir, recursive: true);

static void BuildScene(Node canvas)
{
    // Panels of 100 images each in a grid, every panel turned a little and faded by a group; one text per five images.
    var random = new Random(7);
    int textsLeft = Texts;
    for (int p = 0; p < Images / 100; p++)
    {
        var panel = new Node($"panel{p}", canvas)
        {
            localPosition = new Vec3(-600 + (p % 10) * 120, -300 + (p / 10) * 120, 0),
            localEulerAngles = new Vec3(0, 0, random.Next(-10, 10)),
            Size = new Vec2(110, 110),
        };
        panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var dragging = panel.AddComponent<EventTrigger>();
        foreach (var kind in new[] { EventKind.BeginDrag, EventKind.Drag, EventKind.EndDrag })
        {
            var entry = new EventTrigger.Entry { Kind = kind };
            entry.Callback.AddListener(_ => { });
            dragging.Entries.Add(entry);
        }
        for (int i = 0; i < 100; i++)
        {
            var cell = new Node($"cell{i}", panel) { localPosition = new Vec3(-50 + (i % 10) * 11, -50 + (i / 10) * 11, 0), Size = new Vec2(10, 10) };
            var image = cell.AddComponent<Image>();
            image.Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f);
            image.FillAmount = random.NextSingle();
            if (i % 10 == 0) cell.AddComponent<Button>();
            if (i % 5 == 0 && textsLeft-- > 0)
            {
                var text = new Node("label", cell) { Size = new Vec2(10, 10) }.AddComponent<Text>();
                text.Content = "文字 " + i;
                text.RaycastTarget = i % 2 == 0;
            }
        }
    }
}

static void DrivePointer(ManualPointerSource pointer, int frame)
{
    // Sweep across the screen; a click every 60 frames, and a press dragged for 20 frames in between.
    pointer.MoveTo(40 + (frame * 7.3f) % 1200, 60 + (frame * 3.1f) % 600);
    if (frame % 60 == 0) pointer.Click(pointer.Position);
    if (frame % 60 == 30) pointer.Press();
    if (frame % 60 == 50) pointer.Release();
}

static void Report(string what, Action<int> frame, Func<int> check)
{
    for (int i = 0; i < WarmupFrames; i++) frame(i);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    int gcBefore = GC.CollectionCount(0);
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < MeasuredFrames; i++) frame(WarmupFrames + i);
    clock.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    Console.WriteLine(
        $"{what,-32} {clock.Elapsed.TotalMilliseconds * 1000 / MeasuredFrames,8:F1} us/frame  " +
        $"{(double)allocated / MeasuredFrames,8:F1} bytes/frame allocated  {GC.CollectionCount(0) - gcBefore} gen-0 collections  (check {check()})");
}

/// <summary>Builds the interface batches in the drawing phase, as the renderer does before handing them to GL.</summary>
sealed class BatchStage(InterfaceBatcher batcher, DrawList list) : IFrameStage
{
    public void Run() => batcher.Build(list);
}
