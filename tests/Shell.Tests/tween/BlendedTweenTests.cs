/*
 * Checks the tween generation that keeps one queue per node, in which a single step can carry
 * position, scale, rotation and opacity together. The overrides route the inherited queue tests to
 * this generation's calls and tables; the tests here cover blends into the last step, records
 * changed while they play, and starts left open until a step begins. They queue on N, advance
 * frames through S and compare the values seen after each frame. A default frame lasts 0.25 s, so
 * a one-second step moves in quarters.
 */
using Platform;
using Platform.Scenes;
using Platform.UI;
using TALVOR.ATween.Core;
using TALVOR.ATweenN;
using static Shell.Tests.tween.TweenScope;
using LoopType = TALVOR.ATweenN.LoopType;

namespace Shell.Tests.tween;

/// <summary>
/// The manager and the clock are reached through statics, so classes sharing this xUnit collection
/// must not run in parallel, or they would step each other's queues.
/// </summary>
[Collection("Engine")]
public sealed class BlendedTweenTests : TweenQueueTests
{
    private static CAtweenAnims Anims => CAtweenAnims.Instance;

    protected override void Move(Node n, float from, float to, float duration,
        NodeCallback? onStart = null, NodeCallback? onUpdate = null, NodeCallback? onEnd = null) =>
        ATween.ATMove(n, X(from), X(to), duration, Ease.linear, onStart, onUpdate, onEnd);
    protected override void StartNew(Node n) => ATween.ATStartNew(n);
    protected override void EndClear(Node n) => ATween.ATEndClear(n);
    protected override void EndDestory(Node n) => ATween.ATEndDestory(n);
    protected override void Loop(Node n) => Anims.SetAnimsType(n, LoopType.Loop);
    /// <summary>
    /// Drops the node's table entries while the running routine goes on, which gives the inherited
    /// test a routine whose record is gone.
    /// </summary>
    protected override void ClearWithoutStopping(Node n) => Anims.ClearAnims(n, stoproutine: false);
    protected override Component Manager => Anims;
    protected override bool[] Entries(int key) =>
        new[] { Anims.animsTF.ContainsKey(key), Anims.animsLoop.ContainsKey(key), Anims.animsCor.ContainsKey(key), Anims.anims.ContainsKey(key) };
    /// <summary>
    /// A null value under an existing key means the queue is idle, which differs from a node that
    /// has no record.
    /// </summary>
    protected override TweenRoutine? RoutineOf(int key) => Anims.animsCor[key];
    protected override bool Loops(int key) => Anims.animsLoop[key] == LoopType.Loop;
    protected override float[] QueuedStarts(int key) => Anims.anims[key].Select(s => s.pos!.start.x).ToArray();
    protected override int RecordCount => Anims.animsTF.Count;

    [Fact]
    public void A_blend_onto_a_fresh_MoveTo_moves_and_scales_together_from_the_values_of_the_first_frames()
    {
        int starts = 0, ends = 0;
        N.localPosition = X(2);
        ATween.ATMoveTo(N, X(6), 1, OnStart: _ => starts++, OnEnd: _ => ends++);
        // Joins the step that ATMoveTo has already begun, so OnStart and OnEnd still come once.
        // The move took its start 2 at once; the scale reads its start in the next frame and
        // writes 2 + 0.25 * (3 - 2) = 2.25.
        ATween.ATScaleToBlend(N, new Vec3(3, 3, 3));
        Assert.Equal((2f, 1f), (PosX(), N.localScale.x));
        N.localScale = new Vec3(2, 2, 2); // the scale's open start is taken in its first applied frame

        var seen = S.Follow(5, () => (PosX(), N.localScale.x));

        Assert.Equal(new[] { (3f, 2.25f), (4f, 2.5f), (5f, 2.75f), (6f, 3f), (6f, 3f) }, seen);
        Assert.Equal((1, 1), (starts, ends));
        var step = Assert.Single(Anims.anims[Key]);
        Assert.Equal((X(2), new Vec3(2, 2, 2)), (step.pos!.start, step.scale!.start));
    }

    [Fact]
    public void A_blend_into_the_playing_step_jumps_to_its_current_progress()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        S.Step(2);
        // The rotation shares the step's clock instead of starting its own: two frames have
        // passed, so the next one is at 0.75 and gives 0.75 * 40 = 30.
        ATween.ATRotateBlend(N, X(0), X(40));

        Assert.Equal(new[] { (3f, 30f), (4f, 40f) }, S.Follow(2, () => (PosX(), N.localEulerAngles.x)));
    }

    [Fact]
    public void A_script_that_queued_its_own_step_changes_its_records_and_callback_while_it_plays()
    {
        var record = new Vard<Vec3> { start = X(0), end = X(4) };
        var step = new Sequent { pos = record, timelast = 1 };
        Anims.DoAnims(N, step);
        S.Step();

        // The playing step must read these objects again, not a copy made at queuing: at progress
        // 0.5 the new end gives 4, and the scale added below gives 1 + 0.5 * 2 = 2.
        record.end = X(8);
        step.scale = new Vard<Vec3> { start = X(1), end = X(3) };
        int updates = 0;
        step.OnUpdate = _ => updates++;

        Assert.Equal(new[] { (4f, 2f), (6f, 2.5f) }, S.Follow(2, () => (PosX(), N.localScale.x)));
        Assert.Equal(2, updates);
    }

    [Fact]
    public void A_record_blended_from_a_scripts_own_step_stays_the_scripts_to_change()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        var rotation = new Vard<Vec3> { start = X(0), end = X(40) };
        Anims.DoAnimsBlend(N, new Sequent { eulerAngle = rotation });
        S.Step();

        rotation.end = X(80);

        Assert.Equal(new[] { (2f, 40f), (3f, 60f) }, S.Follow(2, () => (PosX(), N.localEulerAngles.x)));
    }

    [Fact]
    public void A_step_taken_from_the_queue_table_while_it_plays_follows_the_scripts_changes()
    {
        ATween.ATMove(N, X(0), X(4), 1, OnStart: tr => ATween.ATAlphaBlend(tr, 0, 1));
        S.Step();

        var step = Anims.anims[Key][0];
        step.pos!.end = X(8);
        step.alpha!.end = 0.5f;

        Assert.Equal(new[] { (4f, 0.25f), (6f, 0.375f) }, S.Follow(2, () => (PosX(), N.GetComponent<CanvasGroup>()!.Alpha)));
    }

    [Fact]
    public void A_plain_move_taken_from_the_queue_table_while_it_plays_follows_the_scripts_changes()
    {
        // Without callbacks the step is played in the scheduler's own loop, which must also pick
        // up the changed end: 4 at progress 0.5, not 2.
        ATween.ATMove(N, X(0), X(4), 1);
        S.Step();

        Anims.anims[Key][0].pos!.end = X(8);

        Assert.Equal(new[] { 4f, 6f }, S.Follow(2, PosX));
    }

    [Fact]
    public void A_blend_of_a_property_that_the_last_step_has_is_ignored()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        ATween.ATMoveBlend(N, X(10), X(20));

        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, S.Follow(4, PosX));
        Assert.Equal(X(4), Anims.anims[Key][0].pos!.end);
    }

    [Fact]
    public void A_blend_from_the_last_steps_OnEnd_takes_effect_when_the_queue_plays_again()
    {
        ATween.ATMove(N, X(0), X(4), 0.5f, OnEnd: tr => ATween.ATScaleBlend(tr, X(1), X(3)));
        S.Step(3);
        Assert.Equal((4f, 1f), (PosX(), N.localScale.x));

        // In the replay's second frame the move ends with scale 3, then OnEnd blends into the
        // stay, which begins in that same frame and writes its start 1 over it.
        ATween.ATStay(N, 0.5f); // the idle queue plays again from its first step

        // The replayed OnEnd blends once more, now into the stay, which is the last step.
        Assert.Equal(new[] { (2f, 2f), (4f, 1f), (4f, 2f), (4f, 3f) }, S.Follow(4, () => (PosX(), N.localScale.x)));
    }

    [Theory]
    [InlineData("nothing queued")]
    [InlineData("after StartNew")]
    [InlineData("after the queue was cleared")]
    public void A_blend_onto_a_node_without_a_queue_fails_and_changes_nothing(string state)
    {
        if (state != "nothing queued")
        {
            ATween.ATMove(N, X(0), X(4), 0.5f);
            // EndClear drops the record when the queue runs out, so two frames must pass to finish
            // the 0.5 s move before the blend is tried.
            if (state == "after StartNew") ATween.ATStartNew(N);
            else { ATween.ATEndClear(N); S.Step(2); }
        }

        var e = Assert.Throws<InvalidOperationException>(() => ATween.ATScaleBlend(N, X(1), X(2)));

        Assert.Equal("Anims not exist", e.Message);
        Assert.Empty(Anims.anims);
        Assert.Empty(Anims.animsTF);
    }

    [Fact]
    public void AlphaTo_starts_from_full_opacity_not_the_current_one()
    {
        var group = N.AddComponent<CanvasGroup>();
        group.Alpha = 0.3f;

        ATween.ATAlphaTo(N, 0, 1);

        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f }, S.Follow(4, () => group.Alpha));
    }

    [Fact]
    public void Opacity_stays_between_its_start_and_end_while_a_position_overshoots()
    {
        ATween.ATMove(N, X(0), X(10), 1, Ease.easeOutBack);
        // Halfway the curve gives about 1.0877. The position follows it past 10, while opacity is
        // held at 0.6 instead of 0.2 + 0.4 * 1.0877 = 0.635.
        ATween.ATAlphaBlend(N, 0.2f, 0.6f, Ease.easeOutBack);

        var seen = S.Follow(4, () => (PosX(), N.GetComponent<CanvasGroup>()!.Alpha));

        Assert.Equal(10.876975f, seen[1].Item1, 3);
        Assert.All(seen, v => Assert.InRange(v.Item2, 0.2f, 0.6f + 1e-6f));
        Assert.Equal(0.6f, seen[1].Item2, 5);
    }

    [Fact]
    public void Stay_waits_without_writing_and_the_next_open_start_is_taken_when_it_begins()
    {
        float secondStart = -1;
        ATween.ATMove(N, X(0), X(4), 1);
        ATween.ATStay(N, 0.5f);
        ATween.ATMoveTo(N, X(8), 1, OnStart: _ => secondStart = Time.time);
        // Four frames end the move and begin the stay, so 100 is set during the stay. At 1.5 s the
        // last step takes 100 as its start, and a frame later x is 100 + 0.25 * (8 - 100) = 77.
        S.Step(4);
        N.localPosition = X(100);

        var seen = S.Follow(3, PosX);

        Assert.Equal(new[] { 100f, 100f, 77f }, seen);
        Assert.Equal(1.5f, secondStart);
    }

    [Fact]
    public void Loop_replays_the_chain_from_the_starts_taken_in_the_first_pass()
    {
        N.localPosition = X(2);
        ATween.ATMoveTo(N, X(6), 0.5f);
        ATween.ATMoveTo(N, X(10), 0.5f);
        // The fourth frame ends at 10 and restarts at once, so 2 is seen. Taking the open start
        // again on replay would begin at 10 instead.
        Anims.SetAnimsType(N, LoopType.Loop);

        Assert.Equal(new[] { 4f, 6f, 8f, 2f, 4f, 6f }, S.Follow(6, PosX));
        Assert.Equal(X(2), Anims.anims[Key][0].pos!.start);
    }

    [Theory]
    [InlineData(LoopType.None)]
    [InlineData(LoopType.Reverse)]
    [InlineData(LoopType.ReverseAndLoop)]
    public void Reverse_kinds_stop_like_None(LoopType looptype)
    {
        ATween.ATMove(N, X(0), X(4), 0.5f);
        ATween.ATMove(N, X(4), X(8), 0.5f);
        Anims.SetAnimsType(N, looptype);

        S.Step(6);

        Assert.Equal(8f, PosX());
        Assert.Null(Anims.animsCor[Key]);
        Assert.Equal(new[] { X(0), X(4) }, Anims.anims[Key].Select(q => q.pos!.start));
    }

    [Fact]
    public void Set_operations_write_at_once_and_a_playing_step_writes_over_them_next_frame()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        S.Step();

        // Setting leaves the queue alone: the move goes on by its own clock to 2, not from 50, and
        // the scale stays 5 because the step has no scale record.
        ATween.ATSetMove(N, X(50));
        ATween.ATSetScale(N, X(5));
        ATween.ATSetRotate(N, X(90));
        ATween.ATSetAlpha(N, 0.5f);
        Assert.Equal((50f, 5f, 90f, 0.5f), (PosX(), N.localScale.x, N.localEulerAngles.x, N.GetComponent<CanvasGroup>()!.Alpha));

        S.Step();
        Assert.Equal((2f, 5f), (PosX(), N.localScale.x));
    }

    [Fact]
    public void Clone_copies_the_property_records_and_shares_the_callbacks()
    {
        NodeCallback onEnd = _ => { };
        var step = new Sequent { sname = "s", pos = new Vard<Vec3> { start = X(1), end = X(2), easetype = Ease.easeInQuad }, timelast = 3, OnEnd = onEnd };

        var copy = step.Clone();

        // Records can be changed after cloning, so sharing them would tie the copy to its source;
        // delegates are immutable and can be shared.
        Assert.NotSame(step.pos, copy.pos);
        Assert.Equal((X(1), X(2), Ease.easeInQuad), (copy.pos!.start, copy.pos.end, copy.pos.easetype));
        Assert.Equal(("s", 3f), (copy.sname, copy.timelast));
        Assert.Null(copy.scale);
        Assert.Same(onEnd, copy.OnEnd);
    }
}
