using Launcher.Bench;
using Platform.Assets;
using Platform.Scenes;
using Platform.UI;
using TALVOR;
using TALVOR.ATween.Core;
using First = TALVOR.ATween.ATween;
using Second = TALVOR.ATweenN.ATween;

namespace DemoGame.Bench;

/// <summary>
/// Where the bytes of a frame in which the play scene spawns or retires a target go: the calls the
/// round makes for one target, through the same engine and shell APIs, each with the main thread's
/// allocated bytes around it, averaged over many targets (after a first lot has grown the tables);
/// then the frames in which all of them play, and their retirement and destruction.
/// </summary>
public static class SpawnAnatomy
{
    private const string TemplatePath = "Assets/Data/ui/Templates/Target.node";
    private const int Targets = 50;

    public static void Run(DemoSession demo)
    {
        Report.Section($"where a spawned target's bytes go: the play round's calls for one target, mean of {Targets}");
        var template = LoadAB.LoadAssetInPath<NodeTemplate>("ui", TemplatePath) ?? throw new InvalidOperationException("No target template.");
        var field = Node.FindAbsolute("/Canvas/Field") ?? throw new InvalidOperationException("Not in the play scene.");
        var parent = new Node("AnatomyTargets", field) { Size = field.Size };
        NodeCallback faded = _ => { };
        UIAction clicked = () => { };

        string[] steps =
        [
            "Node.Instantiate(template) (engine)",
            "OnButtonClick (shell, a cached callback)",
            "ATween.ATMove, first generation (shell)",
            "ATween.ATAlphaStay (shell)",
            "ATween.ATAlpha with OnEnd (shell)",
            "ATweenN.ATScale, second generation (shell)",
            "ATweenN.ATEndClear (shell)",
        ];
        var bytes = new long[steps.Length];

        // A first lot grows the tween managers' tables and the engine's lists to their size; retired, it leaves them grown.
        var warm = new List<Node>();
        for (int i = 0; i < Targets; i++) warm.Add(Spawn(i, null));
        foreach (var n in warm) Retire(n);
        demo.Host.RunFrames(2, DemoSession.Dt);

        var nodes = new List<Node>();
        for (int i = 0; i < Targets; i++) nodes.Add(Spawn(i, bytes));

        Node Spawn(int i, long[]? counts)
        {
            var from = new Vec3(-300 + i * 10, -100, 0);
            var to = from + new Vec3(400, 200, 0);
            long b = GC.GetAllocatedBytesForCurrentThread();
            void Took(int step)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (counts is not null) counts[step] += now - b;
                b = now;
            }
            var target = Node.Instantiate(template, parent);
            Took(0);
            target.localPosition = from;
            target.OnButtonClick(clicked);
            Took(1);
            First.ATMove(target, from, to, 2f, Ease.easeOutCubic);
            Took(2);
            First.ATAlphaStay(target, 1.2f);
            Took(3);
            First.ATAlpha(target, 1f, 0f, 0.8f, Ease.easeInQuad, OnEnd: faded);
            Took(4);
            Second.ATScale(target, new Vec3(0.3f, 0.3f, 1f), Vec3.one, 0.25f, Ease.easeOutBack);
            Took(5);
            Second.ATEndClear(target);
            Took(6);
            return target;
        }
        long sum = 0;
        for (int s = 0; s < steps.Length; s++)
        {
            Report.Info(steps[s], $"{(double)bytes[s] / Targets:F0} B");
            sum += bytes[s];
        }
        Report.Info("one target, all the calls", $"{(double)sum / Targets:F0} B");

        // Their first frame starts their components; in the ones after they play their tweens (the scale
        // queues end in frame 15) while the round goes on beside them: its frames are left out.
        FrameProbe.Install(demo.Engine);
        var playing = FrameProbe.Run(demo.Engine, demo.Window, 60, DemoSession.Dt, RoundNote.Create());
        var acting = RoundNote.ActingFrames(playing);
        Report.Info("their first frame (Start of their components)", $"{playing.BytesOf(0, 7, f => f == 0)} B");
        int quiet = Enumerable.Range(1, playing.Frames - 1).Count(f => !acting.Contains(f));
        Report.Info($"the next {playing.Frames - 1} frames, {Targets} more targets playing",
            $"{(double)playing.BytesOf(0, 7, f => f > 0 && !acting.Contains(f)) / quiet:F1} B/frame over the {quiet} frames the round did not act in");

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in nodes)
        {
            First.ATStartNew(n);
            Second.ATStartNew(n);
        }
        Report.Info("ATStartNew of both generations (shell)", $"{(double)(GC.GetAllocatedBytesForCurrentThread() - before) / Targets:F0} B per target");
        int components = nodes[0].GetComponentsInChildren<Component>(includeInactive: true).Length;
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in nodes) n.Destory();
        Report.Info("Destory, the request (shell)", $"{(double)(GC.GetAllocatedBytesForCurrentThread() - before) / Targets:F0} B per target");
        var retired = FrameProbe.Run(demo.Engine, demo.Window, 1, DemoSession.Dt);
        Report.Info("their destruction at the end of the frame (engine)", $"{(double)retired.BytesOf(6, 6) / Targets:F0} B per target, of {components} components");
        FrameProbe.Remove(demo.Engine);

        // One more target, its components destroyed one at a time, as the end of the frame destroys them.
        var single = Spawn(0, null);
        demo.Host.RunFrames(1, DemoSession.Dt);
        First.ATStartNew(single);
        Second.ATStartNew(single);
        foreach (var c in single.GetComponentsInChildren<Component>(includeInactive: true).Reverse())
        {
            string name = c.GetType().Name;
            before = GC.GetAllocatedBytesForCurrentThread();
            EngineObject.DestroyImmediate(c);
            Report.Info($"  destroying its {name} on '{c.name}'", $"{GC.GetAllocatedBytesForCurrentThread() - before} B");
        }
        // The engine's own share: a component of the bench's that does nothing when disabled or destroyed.
        var bare = new Node("Bare", parent).AddComponent<Bare>();
        before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.DestroyImmediate(bare);
        Report.Info("  destroying a component that does nothing on it (engine)", $"{GC.GetAllocatedBytesForCurrentThread() - before} B");
        EngineObject.Destroy(parent);
        LoadAB.Instance.UnloadABManifest("ui");
    }

    private sealed class Bare : Component
    {
        protected internal override void OnDisable() { }
        protected internal override void OnDestroy() { }
    }

    // As the round retires a faded target: both generations' queues dropped, then the node destroyed.
    private static void Retire(Node target)
    {
        First.ATStartNew(target);
        Second.ATStartNew(target);
        target.Destory();
    }
}
