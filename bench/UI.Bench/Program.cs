using System.Diagnostics;
using Platform;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

// CPU time per frame of the interface toolkit for 5,000 visible images and 1,000 texts on one canvas:
// the interface walk alone (what drawing starts from), and the event system's whole frame phase
// (pointer sample, walk, hit test, event dispatch) with the pointer moving, pressing and dragging, and
// whole engine steps that also build the draw batches and walk every batch and vertex as the
// renderer does when it hands them to the device (the CPU side of drawing, no window): with the pointer moving, with nothing changing, and with one text or one colour set
// each frame. Also the bytes allocated per frame once warmed up. Then the floors, in the same run: an
// engine step whose only interface work is one revision check and the same walk over the batches (no
// event system, a drawing stage that compares one number and hands the kept batches on), and that
// step plus the set and rewriting that one graphic's quads into a list of their own. Goals: an unchanged frame at most 1.2 times the first floor, a frame with one text or
// colour set at most 2 times its floor. Run with: dotnet run -c Release --project bench/UI.Bench

const int Images = 5000;
const int Texts = 1000;
const int WarmupFrames = 300;
const int MeasuredFrames = 2000;
const double UnchangedGoal = 1.2;
const double OneSetGoal = 2;

var dataDir = Path.Combine(Path.GetTempPath(), "ui-bench-" + Environment.ProcessId);
using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
{
    var pointer = new ManualPointerSource();
    Pointer.Source = pointer;
    var canvas = new Node("Canvas").AddComponent<Canvas>();
    BuildScene(canvas.Node);

    var list = new UIDrawList();
    var events = EventSystem.Current!;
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
    engine.Renderer = new BatchStage(new InterfaceBatcher(), batches);
    Report("step + batches, pointer moving", frame =>
    {
        DrivePointer(pointer, frame);
        engine.Step(1f / 60f);
    }, () => batches.QuadCount);
    pointer.Leave();
    double unchanged = Report("step + batches, unchanged", frame => engine.Step(1f / 60f), () => batches.QuadCount);
    var changing = canvas.Node.GetComponentsInChildren<Text>()[Texts / 2];
    double textSet = Report("step + batches, one text set", frame =>
    {
        changing.Content = "文字 " + frame % 1000;
        engine.Step(1f / 60f);
    }, () => batches.QuadCount);
    var recoloured = canvas.Node.GetComponentsInChildren<Image>()[Images / 2];
    double colourSet = Report("step + batches, one colour set", frame =>
    {
        recoloured.Color = new Color(frame % 256 / 255f, 0.5f, 0.5f, 1f);
        engine.Step(1f / 60f);
    }, () => batches.QuadCount);

    // The floors: no event system, and a drawing stage that only compares the scenes' revision.
    var input = engine.Input;
    engine.Input = null;
    engine.Renderer = new RevisionCheck(batches);
    double floor = Report("floor: step + revision check", frame => engine.Step(1f / 60f), () => batches.QuadCount);
    var own = new DrawList();
    var mesh = new TextMesh();
    double textFloor = Report("floor: + text set, its quads", frame =>
    {
        changing.Content = "文字 " + frame % 1000;
        engine.Step(1f / 60f);
        own.Clear();
        OwnQuads.Text(changing, mesh, own);
    }, () => own.QuadCount);
    double colourFloor = Report("floor: + colour set, its quad", frame =>
    {
        recoloured.Color = new Color(frame % 256 / 255f, 0.5f, 0.5f, 1f);
        engine.Step(1f / 60f);
        own.Clear();
        OwnQuads.Image(recoloured, own);
    }, () => own.QuadCount);
    engine.Input = input;

    Console.WriteLine();
    Goal("unchanged frame", unchanged, floor, UnchangedGoal);
    Goal("one text set", textSet, textFloor, OneSetGoal);
    Goal("one colour set", colourSet, colourFloor, OneSetGoal);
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

static void Goal(string what, double frame, double floor, double goal) =>
    Console.WriteLine($"{what}: {frame / floor:F2}x its floor ({frame:F1} against {floor:F1} us; goal <= {goal}x: {(frame / floor <= goal ? "met" : "not met")})");

// Microseconds per frame.
static double Report(string what, Action<int> frame, Func<int> check)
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
    return clock.Elapsed.TotalMilliseconds * 1000 / MeasuredFrames;
}

/// <summary>Builds the interface batches in the drawing phase and hands them on, as the renderer does.</summary>
sealed class BatchStage(InterfaceBatcher batcher, DrawList list) : IFrameStage
{
    public void Run()
    {
        batcher.Build(Engine.Current.Scenes, list);
        Submit.All(list);
    }
}

/// <summary>The device's walk over every batch and vertex of a list, without the device.</summary>
static class Submit
{
    public static float Sum { get; private set; }

    public static void All(DrawList list)
    {
        var vertices = list.Vertices;
        float sum = 0;
        foreach (var batch in list.Batches)
        {
            sum += batch.Texture.Width;
            int end = (batch.FirstQuad + batch.QuadCount) * 4;
            for (int i = batch.FirstQuad * 4; i < end; i++)
            {
                ref readonly var v = ref vertices[i];
                sum += v.x + v.y + v.u + v.v + v.r + v.g + v.b + v.a;
            }
        }
        Sum = sum;
    }
}

/// <summary>The floor's drawing stage: one comparison of the scenes' revision with the one it last saw, then the kept batches handed on.</summary>
sealed class RevisionCheck(DrawList kept) : IFrameStage
{
    private int _seen = -1;

    public int Rebuilds { get; private set; }

    public void Run()
    {
        int revision = Engine.Current.Scenes.Revision;
        if (revision != _seen)
        {
            _seen = revision;
            Rebuilds++;
        }
        Submit.All(kept);
    }
}

/// <summary>The floors' own writing of one graphic's quads, where the frame has placed it: a text's glyphs laid out again, or an image's rectangle.</summary>
static class OwnQuads
{
    private static readonly Material Material = new(BlendMode.AlphaBlend);

    public static void Text(Text text, TextMesh mesh, DrawList into)
    {
        var renderer = text.CanvasRenderer;
        var font = Font.Default;
        mesh.Update(font, text, renderer.Size, renderer.Canvas?.ScaleFactor ?? 1f);
        var color = Color32.From(renderer.EffectiveColor);
        var m = renderer.ScreenMatrix;
        foreach (ref readonly var glyph in mesh.Glyphs)
        {
            var a = glyph.Area;
            var q = into.AddQuad(font.Atlas, Material);
            q[0] = Corner(m, a.x, a.y, color);
            q[1] = Corner(m, a.xMax, a.y, color);
            q[2] = Corner(m, a.xMax, a.yMax, color);
            q[3] = Corner(m, a.x, a.yMax, color);
        }
    }

    public static void Image(Image image, DrawList into)
    {
        var quad = image.FilledQuad;
        var color = Color32.From(image.CanvasRenderer.EffectiveColor);
        var q = into.AddQuad(image.SourceTexture ?? InterfaceBatcher.White, Material);
        q[0] = new DrawVertex(quad.BottomLeft.x, quad.BottomLeft.y, 0, 0, color);
        q[1] = new DrawVertex(quad.BottomRight.x, quad.BottomRight.y, 1, 0, color);
        q[2] = new DrawVertex(quad.TopRight.x, quad.TopRight.y, 1, 1, color);
        q[3] = new DrawVertex(quad.TopLeft.x, quad.TopLeft.y, 0, 1, color);
    }

    private static DrawVertex Corner(in System.Numerics.Matrix3x2 m, float x, float y, Color32 c) =>
        new(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32, 0, 0, c);
}
