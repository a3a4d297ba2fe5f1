using Platform;
using Platform.UI;
using TALVOR.ATween.Core;
using TALVOR.ATweenN;
using static Shell.Tests.tween.TweenScope;
using LoopType = TALVOR.ATweenN.LoopType;

namespace Shell.Tests.tween;

[Collection("Engine")]
public sealed class BlendedTweenTests : IDisposable
{
    private readonly TweenScope _s = new();
    private readonly Node _n = new("n");

    public void Dispose() => _s.Dispose();

    private static CAtweenAnims Anims => CAtweenAnims.Instance;
    private int Key => _n.InstanceId;
    private float PosX() => _n.localPosition.x;

    [Fact]
    public void A_blend_onto_a_fresh_MoveTo_moves_and_scales_together_from_the_values_of_the_first_frames()
    {
        int starts = 0, ends = 0;
        _n.localPosition = X(2);
        ATween.ATMoveTo(_n, X(6), 1, OnStart: _ => starts++, OnEnd: _ => ends++);
        ATween.ATScaleToBlend(_n, new Vec3(3, 3, 3));
        Assert.Equal((2f, 1f), (PosX(), _n.localScale.x));
        _n.localScale = new Vec3(2, 2, 2); // the scale's open start is taken in its first applied frame

        var seen = _s.Follow(5, () => (PosX(), _n.localScale.x));

        Assert.Equal(new[] { (3f, 2.25f), (4f, 2.5f), (5f, 2.75f), (6f, 3f), (6f, 3f) }, seen);
        Assert.Equal((1, 1), (starts, ends));
        var step = Assert.Single(Anims.anims[Key]);
        Assert.Equal((X(2), new Vec3(2, 2, 2)), (step.pos!.start, step.scale!.start));
    }

    [Fact]
    public void A_blend_into_the_playing_step_jumps_to_its_current_progress()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        _s.Step(2);
        ATween.ATRotateBlend(_n, X(0), X(40));

        Assert.Equal(new[] { (3f, 30f), (4f, 40f) }, _s.Follow(2, () => (PosX(), _n.localEulerAngles.x)));
    }

    [Fact]
    public void A_blend_of_a_property_that_the_last_step_has_is_ignored()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATMoveBlend(_n, X(10), X(20));

        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, _s.Follow(4, PosX));
        Assert.Equal(X(4), Anims.anims[Key][0].pos!.end);
    }

    [Fact]
    public void A_blend_from_the_last_steps_OnEnd_takes_effect_when_the_queue_plays_again()
    {
        ATween.ATMove(_n, X(0), X(4), 0.5f, OnEnd: tr => ATween.ATScaleBlend(tr, X(1), X(3)));
        _s.Step(3);
        Assert.Equal((4f, 1f), (PosX(), _n.localScale.x));

        ATween.ATStay(_n, 0.5f); // the idle queue plays again from its first step

        // The replayed OnEnd blends once more, now into the stay, which is the last step.
        Assert.Equal(new[] { (2f, 2f), (4f, 1f), (4f, 2f), (4f, 3f) }, _s.Follow(4, () => (PosX(), _n.localScale.x)));
    }

    [Theory]
    [InlineData("nothing queued")]
    [InlineData("after StartNew")]
    [InlineData("after the queue was cleared")]
    public void A_blend_onto_a_node_without_a_queue_fails_and_changes_nothing(string state)
    {
        if (state != "nothing queued")
        {
            ATween.ATMove(_n, X(0), X(4), 0.5f);
            if (state == "after StartNew") ATween.ATStartNew(_n);
            else { ATween.ATEndClear(_n); _s.Step(2); }
        }

        var e = Assert.Throws<InvalidOperationException>(() => ATween.ATScaleBlend(_n, X(1), X(2)));

        Assert.Equal("Anims not exist", e.Message);
        Assert.Empty(Anims.anims);
        Assert.Empty(Anims.animsTF);
    }

    [Fact]
    public void AlphaTo_starts_from_full_opacity_not_the_current_one()
    {
        var group = _n.AddComponent<CanvasGroup>();
        group.Alpha = 0.3f;

        ATween.ATAlphaTo(_n, 0, 1);

        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f }, _s.Follow(4, () => group.Alpha));
    }

    [Fact]
    public void Opacity_stays_between_its_start_and_end_while_a_position_overshoots()
    {
        ATween.ATMove(_n, X(0), X(10), 1, Ease.easeOutBack);
        ATween.ATAlphaBlend(_n, 0.2f, 0.6f, Ease.easeOutBack);

        var seen = _s.Follow(4, () => (PosX(), _n.GetComponent<CanvasGroup>()!.Alpha));

        Assert.Equal(10.876975f, seen[1].Item1, 3);
        Assert.All(seen, v => Assert.InRange(v.Item2, 0.2f, 0.6f + 1e-6f));
        Assert.Equal(0.6f, seen[1].Item2, 5);
    }

    [Fact]
    public void Stay_waits_without_writing_and_the_next_open_start_is_taken_when_it_begins()
    {
        float secondStart = -1;
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATStay(_n, 0.5f);
        ATween.ATMoveTo(_n, X(8), 1, OnStart: _ => secondStart = Time.time);
        _s.Step(4);
        _n.localPosition = X(100);

        var seen = _s.Follow(3, PosX);

        Assert.Equal(new[] { 100f, 100f, 77f }, seen);
        Assert.Equal(1.5f, secondStart);
    }

    [Fact]
    public void Loop_replays_the_chain_from_the_starts_taken_in_the_first_pass()
    {
        _n.localPosition = X(2);
        ATween.ATMoveTo(_n, X(6), 0.5f);
        ATween.ATMoveTo(_n, X(10), 0.5f);
        Anims.SetAnimsType(_n, LoopType.Loop);

        Assert.Equal(new[] { 4f, 6f, 8f, 2f, 4f, 6f }, _s.Follow(6, PosX));
        Assert.Equal(X(2), Anims.anims[Key][0].pos!.start);
    }

    [Theory]
    [InlineData(LoopType.None)]
    [InlineData(LoopType.Reverse)]
    [InlineData(LoopType.ReverseAndLoop)]
    public void Reverse_kinds_stop_like_None(LoopType looptype)
    {
        ATween.ATMove(_n, X(0), X(4), 0.5f);
        ATween.ATMove(_n, X(4), X(8), 0.5f);
        Anims.SetAnimsType(_n, looptype);

        _s.Step(6);

        Assert.Equal(8f, PosX());
        Assert.Null(Anims.animsCor[Key]);
        Assert.Equal(new[] { X(0), X(4) }, Anims.anims[Key].Select(q => q.pos!.start));
    }

    [Theory]
    [InlineData(LoopType.None, true, false)]
    [InlineData(LoopType.Clear, false, false)]
    [InlineData(LoopType.Destory, false, true)]
    public void A_queue_that_runs_out_idles_forgets_the_node_or_destroys_it(LoopType end, bool recordKept, bool destroyed)
    {
        ATween.ATMove(_n, X(0), X(4), 0.5f);
        if (end == LoopType.Clear) ATween.ATEndClear(_n);
        if (end == LoopType.Destory) ATween.ATEndDestory(_n);

        _s.Step(2);

        Assert.Equal(4f, PosX());
        Assert.Equal(destroyed, _n == null);
        Assert.Equal(recordKept, Anims.animsTF.ContainsKey(Key));
        Assert.Equal(recordKept, Anims.animsLoop.ContainsKey(Key));
        Assert.Equal(recordKept, Anims.anims.ContainsKey(Key));
        Assert.Equal(recordKept, Anims.animsCor.ContainsKey(Key));
    }

    [Fact]
    public void Set_operations_write_at_once_and_a_playing_step_writes_over_them_next_frame()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        _s.Step();

        ATween.ATSetMove(_n, X(50));
        ATween.ATSetScale(_n, X(5));
        ATween.ATSetRotate(_n, X(90));
        ATween.ATSetAlpha(_n, 0.5f);
        Assert.Equal((50f, 5f, 90f, 0.5f), (PosX(), _n.localScale.x, _n.localEulerAngles.x, _n.GetComponent<CanvasGroup>()!.Alpha));

        _s.Step();
        Assert.Equal((2f, 5f), (PosX(), _n.localScale.x));
    }

    [Fact]
    public void StartNew_mid_move_leaves_the_node_where_it_is_and_calls_no_OnEnd()
    {
        bool ended = false;
        ATween.ATMove(_n, X(0), X(4), 1, OnEnd: _ => ended = true);
        _s.Step(2);

        ATween.ATStartNew(_n);
        _s.Step(4);

        Assert.Equal(2f, PosX());
        Assert.False(ended);
        Assert.Empty(Anims.animsTF);
    }

    [Fact]
    public void An_idle_queue_plays_all_its_steps_again_when_one_more_is_queued()
    {
        ATween.ATMove(_n, X(0), X(4), 0.5f);
        _s.Step(3);
        Assert.Null(Anims.animsCor[Key]);

        ATween.ATMove(_n, X(10), X(14), 0.5f);
        Assert.Equal(0f, PosX());

        Assert.Equal(new[] { 2f, 10f, 12f, 14f }, _s.Follow(4, PosX));
    }

    [Fact]
    public void With_time_frozen_steps_hold_and_a_zero_duration_step_still_ends_after_one_frame()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        _s.Step();
        Time.timeScale = 0;
        var instant = new Node("instant");
        ATween.ATAlpha(instant, 0, 1, 0);

        _s.Step(3);
        Assert.Equal((1f, 1f), (PosX(), instant.GetComponent<CanvasGroup>()!.Alpha));

        Time.timeScale = 1;
        _s.Step();
        Assert.Equal(2f, PosX());
    }

    [Fact]
    public void A_negative_duration_extrapolates_backwards_and_never_ends()
    {
        bool ended = false;
        ATween.ATMove(_n, X(0), X(4), -1, OnEnd: _ => ended = true);

        Assert.Equal(new[] { -1f, -2f, -3f, -4f }, _s.Follow(4, PosX));
        Assert.False(ended);
    }

    [Fact]
    public void A_step_queued_from_the_first_steps_OnStart_joins_the_running_routine()
    {
        var starts = new List<float>();
        ATween.ATMove(_n, X(0), X(4), 1, OnStart: tr =>
        {
            starts.Add(Time.time);
            ATween.ATMove(tr, X(10), X(14), 1, OnStart: _ => starts.Add(Time.time));
        });

        Assert.Equal(0f, PosX());
        Assert.Equal(new[] { 1f, 2f, 3f, 10f, 11f }, _s.Follow(5, PosX));
        Assert.Equal(new[] { 0f, 1f }, starts);
    }

    [Theory]
    [InlineData("first OnStart")]
    [InlineData("OnStart")]
    [InlineData("OnUpdate")]
    [InlineData("OnEnd")]
    public void A_callback_that_starts_anew_leaves_the_new_move_to_play_alone(string where)
    {
        TweenRoutine? replacement = null;
        bool done = false;
        bool oldStepStarted = false;
        int lateCalls = 0; // callbacks of the old queue after it was stopped
        void Late(Node tr)
        {
            if (done) lateCalls++;
        }
        void StartOver(Node tr)
        {
            if (done) { lateCalls++; return; }
            done = true;
            ATween.ATStartNew(tr);
            ATween.ATMove(tr, X(100), X(104), 1);
            Anims.SetAnimsType(tr, LoopType.Loop);
            replacement = Anims.animsCor[tr.InstanceId];
        }
        ATween.ATMove(_n, X(0), X(4), 1, OnStart: where == "first OnStart" ? StartOver : null, OnUpdate: Late);
        if (where != "first OnStart")
        {
            ATween.ATMove(_n, X(4), X(8), 1,
                OnStart: where == "OnStart" ? StartOver : null,
                OnUpdate: where == "OnUpdate" ? StartOver : Late,
                OnEnd: where == "OnEnd" ? StartOver : Late);
            ATween.ATMove(_n, X(8), X(12), 1, OnStart: _ => oldStepStarted = true);
        }
        while (!done) _s.Step();

        Assert.Equal(100f, PosX());
        Assert.Equal(new[] { 101f, 102f, 103f, 100f, 101f }, _s.Follow(5, PosX));
        Assert.False(oldStepStarted);
        Assert.Equal(0, lateCalls);
        Assert.Same(replacement, Anims.animsCor[Key]);
        Assert.False(replacement!.IsDone);
        Assert.Equal(LoopType.Loop, Anims.animsLoop[Key]);
        Assert.Equal(X(100), Assert.Single(Anims.anims[Key]).pos!.start);
    }

    [Fact]
    public void Clone_copies_the_property_records_and_shares_the_callbacks()
    {
        NodeCallback onEnd = _ => { };
        var step = new Sequent { sname = "s", pos = new Vard<Vec3> { start = X(1), end = X(2), easetype = Ease.easeInQuad }, timelast = 3, OnEnd = onEnd };

        var copy = step.Clone();

        Assert.NotSame(step.pos, copy.pos);
        Assert.Equal((X(1), X(2), Ease.easeInQuad), (copy.pos!.start, copy.pos.end, copy.pos.easetype));
        Assert.Equal(("s", 3f), (copy.sname, copy.timelast));
        Assert.Null(copy.scale);
        Assert.Same(onEnd, copy.OnEnd);
    }

    [Fact]
    public void Calls_without_a_node_fail_before_any_table_changes()
    {
        Assert.Throws<ArgumentNullException>(() => ATween.ATMove(null!, X(0), X(1), 1));
        Assert.Throws<ArgumentNullException>(() => ATween.ATSetAlpha(null!, 1));
        Assert.Empty(Anims.animsTF);
    }

    [Fact]
    public void The_manager_lives_on_a_node_of_its_own_in_the_scene_and_ends_with_it()
    {
        _s.Engine.Scenes.Register("Next", _ => { });
        ATween.ATMove(_n, X(0), X(4), 1);
        var first = Anims;
        Assert.Null(first.Node.Parent);
        Assert.Same(_n.Scene, first.Node.Scene);

        _s.Engine.Scenes.LoadScene("Next");
        _s.Step();

        Assert.True(first == null);
        var other = new Node("other");
        ATween.ATMove(other, X(0), X(4), 1);
        Assert.NotSame(first, Anims);
        Assert.Equal(new[] { other.InstanceId }, Anims.animsTF.Keys);
    }
}
