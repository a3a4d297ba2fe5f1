using System.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Windowing;

namespace DemoGame.Bench;

/// <summary>
/// Marks the stages of a frame with the clock and the main thread's allocated-bytes counter: the frame
/// loop marks its start, the start of <see cref="Engine.Step"/>, its end and the end of the present;
/// stand-ins for the engine's input and draw stages mark their start and end; a component updated
/// after every other one marks the end of the updates. Reading the counter allocates nothing.
/// </summary>
public static class FrameProbe
{
    /// <summary>The phases between consecutive marks, in frame order.</summary>
    public static readonly string[] Phases =
    [
        "begin frame",
        "clock, posted work",
        "input (event system)",
        "updates (Start, Update)",
        "routines (tweens, timers)",
        "draw (scene renderer)",
        "end of frame, destroy, loads",
        "present (swap, window events)",
    ];

    public const int Marks = 9;

    private static readonly long[] _ticks = new long[Marks];
    private static readonly long[] _bytes = new long[Marks];

    public static void Mark(int mark)
    {
        _ticks[mark] = Stopwatch.GetTimestamp();
        _bytes[mark] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Wraps the engine's input and draw stages with marks and adds the last-updated marker; <see cref="Remove"/> undoes it.</summary>
    public static void Install(Engine engine)
    {
        engine.Input = new Marked(engine.Input!, 2, 3);
        engine.Renderer = new Marked(engine.Renderer!, 5, 6);
        var node = new Node("FrameProbe");
        node.KeepAcrossLoads();  // the kept nodes update last, and this one was kept last
        node.AddComponent<LastUpdate>();
    }

    public static void Remove(Engine engine)
    {
        engine.Input = ((Marked)engine.Input!).Inner;
        engine.Renderer = ((Marked)engine.Renderer!).Inner;
        EngineObject.DestroyImmediate(Node.FindAbsolute("/FrameProbe"));  // not in the next run
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds as the window host does
    /// (begin, window size into the screen, step, present) and records every phase of every frame;
    /// <paramref name="afterFrame"/> runs outside the marks and returns a note of the frame.
    /// </summary>
    public static FrameRecord Run(Engine engine, Window window, int frames, float dt, Func<long>? afterFrame = null)
    {
        var record = new FrameRecord(frames);
        int collections = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            Mark(0);
            window.BeginFrame();
            Screen.SetSize(window.ScreenWidth, window.ScreenHeight);
            Mark(1);
            engine.Step(dt);
            Mark(7);
            window.EndFrame();
            Mark(8);
            for (int p = 0; p < Phases.Length; p++)
            {
                record.Ticks[f, p] = _ticks[p + 1] - _ticks[p];
                record.Bytes[f, p] = _bytes[p + 1] - _bytes[p];
            }
            record.Notes[f] = afterFrame?.Invoke() ?? 0;
        }
        record.Collections = GC.CollectionCount(0) - collections;
        return record;
    }

    private sealed class Marked(IFrameStage inner, int start, int end) : IFrameStage
    {
        public IFrameStage Inner => inner;

        public void Run()
        {
            Mark(start);
            inner.Run();
            Mark(end);
        }
    }

    private sealed class LastUpdate : Component
    {
        protected internal override void Update() => Mark(4);
    }
}

/// <summary>Every phase of every frame of a run: clock ticks and bytes allocated on the main thread.</summary>
public sealed class FrameRecord(int frames)
{
    public int Frames => frames;
    public long[,] Ticks { get; } = new long[frames, FrameProbe.Phases.Length];
    public long[,] Bytes { get; } = new long[frames, FrameProbe.Phases.Length];
    /// <summary>What the run's frame callback noted after each frame.</summary>
    public long[] Notes { get; } = new long[frames];
    /// <summary>Generation-0 collections during the run.</summary>
    public int Collections { get; set; }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds of each frame over the phases from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public double[] FrameMs(int first, int last)
    {
        var ms = new double[frames];
        for (int f = 0; f < frames; f++)
            for (int p = first; p <= last; p++) ms[f] += Ms(Ticks[f, p]);
        return ms;
    }

    public double MeanMs(int phase)
    {
        long sum = 0;
        for (int f = 0; f < frames; f++) sum += Ticks[f, phase];
        return Ms(sum) / frames;
    }

    /// <summary>Bytes of the frames that <paramref name="include"/> admits, over the phases from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public long BytesOf(int first, int last, Func<int, bool>? include = null)
    {
        long sum = 0;
        for (int f = 0; f < frames; f++)
            if (include?.Invoke(f) ?? true)
                for (int p = first; p <= last; p++) sum += Bytes[f, p];
        return sum;
    }

    /// <summary>The frames with any bytes allocated in the phases from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public List<int> AllocatingFrames(int first, int last)
    {
        var list = new List<int>();
        for (int f = 0; f < frames; f++)
            if (BytesOf(first, last, g => g == f) > 0) list.Add(f);
        return list;
    }

    public static double Percentile(double[] values, double share)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }
}
