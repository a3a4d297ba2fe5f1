using System.Diagnostics;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Platform.Windowing;

// The engine's own CPU cost of drawing an interface of 5,000 visible images and 1,000 texts: walking
// the trees, building the draw batches, hit testing, and a whole headless frame (hit testing, the
// components' updates, the batches).
// With a display (or under ./tools/ensure-display.sh) it also opens a hidden window and times handing
// the batches to GL, which is the driver's work and reported apart.
const int Images = 5_000;
const int Texts = 1_000;
const int Warmup = 100;
const int Frames = 2000;

var dataDir = Path.Combine(Path.GetTempPath(), "graphics-bench-" + Environment.ProcessId);
var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false });
try
{
    BuildScene();
    var batcher = new InterfaceBatcher(engine.Scenes);
    var list = new DrawList();

    var walk = new UIDrawList();
    Measure("walk the trees", () => walk.Rebuild(engine.Scenes));
    Measure("build draw batches", () => batcher.Build(list));
    Console.WriteLine($"  (walk included) {list.QuadCount} quads in {list.Batches.Length} batches");

    var pointer = new ManualPointerSource();
    Pointer.Source = pointer;
    int frame = 0;
    var events = engine.Input!;
    Measure("hit testing and events", () =>
    {
        pointer.MoveTo(100 + frame++ % 1000, 300);
        events.Run();
    });
    Console.WriteLine("  (walk included)");

    engine.Renderer = new BatchOnly(batcher, list);
    Measure("whole headless frame", () =>
    {
        pointer.MoveTo(100 + frame++ % 1000, 300);
        engine.Step(1f / 60f);
    });

    if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        using var window = Window.Open(new WindowOptions { Hidden = true, Width = Screen.width, Height = Screen.height });
        batcher.Build(list);
        Measure("submit to GL (driver)", () =>
        {
            window.BeginFrame();
            window.Device.Draw(list, null, Color.black, Screen.width, Screen.height);
            window.EndFrame();
        }, frames: 50);
    }
    else Console.WriteLine("no display: GL submission not measured");
}
finally
{
    engine.Dispose();
    Directory.Delete(dataDir, true);
}

void BuildScene()
{
    var canvas = new Node("Canvas").AddComponent<Canvas>();
    var textures = Enumerable.Range(0, 8).Select(i => new Texture(32, 32) { Name = "t" + i }).ToArray();
    for (int i = 0; i < Images; i++)
    {
        var node = new Node("Image" + i, canvas.Node)
        {
            localPosition = new Vec3(i % 100 * 12 - 600, i / 100 * 12 - 300, 0),
            Size = new Vec2(10, 10),
        };
        node.AddComponent<Image>().Texture = textures[i / 100 % textures.Length];
    }
    for (int i = 0; i < Texts; i++)
    {
        var node = new Node("Text" + i, canvas.Node)
        {
            localPosition = new Vec3(i % 20 * 60 - 570, i / 20 * 13 - 320, 0),
            Size = new Vec2(60, 13),
        };
        var text = node.AddComponent<Text>();
        text.Content = $"Item {i} 标签";
        text.FontSize = 12;
    }
}

void Measure(string what, Action frame, int frames = Frames)
{
    for (int i = 0; i < Warmup; i++) frame();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) frame();
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{what,-24} {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame, {(double)allocated / frames:F1} bytes allocated/frame");
}

/// <summary>The renderer's CPU half: the batches are built every frame and not drawn.</summary>
sealed class BatchOnly(InterfaceBatcher batcher, DrawList list) : IFrameStage
{
    public void Run() => batcher.Build(list);
}
