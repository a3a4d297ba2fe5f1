using Platform;
using Platform.UI;
using TALVOR.ATween;
using TALVOR.ATween.Core;
using static Shell.Tests.tween.TweenScope;

namespace Shell.Tests.tween;

[Collection("Engine")]
public sealed class PropertyTweenTests : IDisposable
{
    private readonly TweenScope _s = new();
    private readonly Node _n = new("n");

    public void Dispose() => _s.Dispose();

    private static CAtweenAnimsPostion Position => CAtweenAnimsPostion.Instance;
    private int Key => _n.InstanceId;
    private float PosX() => _n.localPosition.x;

    [Fact]
    public void Steps_of_one_property_play_in_turn_while_other_properties_run_alongside()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATMove(_n, X(10), X(14), 1);
        ATween.ATScale(_n, X(1), X(3), 0.5f);
        Assert.Equal((0f, 1f), (PosX(), _n.localScale.x));

        var seen = _s.Follow(8, () => (PosX(), _n.localScale.x));

        Assert.Equal(new[] { (1f, 2f), (2f, 3f), (3f, 3f), (10f, 3f), (11f, 3f), (12f, 3f), (13f, 3f), (14f, 3f) }, seen);
    }

    [Theory]
    [InlineData(0.5f, "start@0 update@0:0 update@0.25:2 end@0.5:4")]
    [InlineData(0f, "start@0 update@0:0 end@0.25:4")]
    public void A_step_lasts_at_least_one_frame_and_gets_no_update_in_its_end_frame(float duration, string expected)
    {
        var events = new List<string>();
        ATween.ATMove(_n, X(0), X(4), duration,
            OnStart: _ => events.Add($"start@{Time.time}"),
            OnUpdate: tr => events.Add($"update@{Time.time}:{tr.localPosition.x}"),
            OnEnd: tr => events.Add($"end@{Time.time}:{tr.localPosition.x}"));

        _s.Step(4);

        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void The_next_step_begins_in_the_frame_the_previous_one_ends_and_drops_its_overrun()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATMove(_n, X(10), X(14), 1);

        var seen = _s.Follow(5, PosX, dt: 0.3f);

        // The first step ends at 1.2 s; the second counts from there, so at 1.5 s it is 0.3 of the way.
        Near(new[] { 1.2f, 2.4f, 3.6f, 10f, 11.2f }, seen, 1e-3f);
    }

    [Fact]
    public void MoveTo_starts_where_the_queued_moves_end_or_else_where_the_node_is()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        _s.Step(2);
        ATween.ATMoveTo(_n, X(8), 1);
        Assert.Equal(X(8), Position.GetEndMove(_n));
        var other = new Node("other") { localPosition = X(3) };
        ATween.ATMoveTo(other, X(7), 1);
        Assert.Equal(3f, other.localPosition.x);

        var seen = _s.Follow(4, () => (PosX(), other.localPosition.x));

        Assert.Equal(new[] { (3f, 4f), (4f, 5f), (5f, 6f), (6f, 7f) }, seen);
    }

    [Fact]
    public void Stay_keeps_writing_the_queued_end_and_delays_the_next_step()
    {
        float secondStart = -1;
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATMoveStay(_n, 0.5f);
        ATween.ATMoveTo(_n, X(8), 1, OnStart: _ => secondStart = Time.time);
        _s.Step(4);
        _n.localPosition = X(100);

        var seen = _s.Follow(3, PosX);

        Assert.Equal(new[] { 4f, 4f, 5f }, seen);
        Assert.Equal(1.5f, secondStart);
    }

    [Fact]
    public void Loop_replays_the_chain_from_the_values_taken_when_it_was_queued()
    {
        ATween.ATMoveLoopType(_n, LoopType.Loop); // no record yet: nothing happens
        Assert.False(Position.animsLoop.ContainsKey(Key));
        _n.localPosition = X(2);
        ATween.ATMoveTo(_n, X(6), 0.5f);
        ATween.ATMoveTo(_n, X(10), 0.5f);
        ATween.ATMoveLoopType(_n, LoopType.Loop);

        var seen = _s.Follow(6, PosX);

        Assert.Equal(new[] { 4f, 6f, 8f, 2f, 4f, 6f }, seen);
    }

    [Fact]
    public void Reverse_plays_the_chain_backwards_once_with_mirrored_curves_then_stops()
    {
        ATween.ATMove(_n, X(0), X(4), 1, Ease.easeInQuad);
        ATween.ATMove(_n, X(4), X(8), 1, Ease.easeInQuad);
        ATween.ATMoveLoopType(_n, LoopType.Reverse);

        var seen = _s.Follow(18, PosX);

        Near(new[]
        {
            0.25f, 1f, 2.25f, 4f, 4.25f, 5f, 6.25f, 8f,   // forward, easeInQuad
            6.25f, 5f, 4.25f, 4f, 2.25f, 1f, 0.25f, 0f,   // C to B, B to A, easeOutQuad
            0f, 0f,
        }, seen);
        var queue = Position.animsMove[Key];
        Assert.Equal(new[] { (X(8), X(4), Ease.easeOutQuad), (X(4), X(0), Ease.easeOutQuad) },
            queue.Select(q => (q.from, q.to, q.easetype)));
        Assert.Equal(X(0), Position.GetEndMove(_n));
        Assert.Equal(LoopType.None, Position.animsLoop[Key]);
        Assert.Null(Position.animsCor[Key]);
    }

    [Fact]
    public void ReverseAndLoop_goes_back_and_forth()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATMoveLoopType(_n, LoopType.ReverseAndLoop);

        var seen = _s.Follow(10, PosX);

        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f, 1f, 2f }, seen);
        Assert.Equal(LoopType.ReverseAndLoop, Position.animsLoop[Key]);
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
        Assert.Equal(recordKept, Position.animsTF.ContainsKey(Key));
        Assert.Equal(recordKept, Position.animsLoop.ContainsKey(Key));
        Assert.Equal(recordKept, Position.animsMove.ContainsKey(Key));
        Assert.Equal(recordKept, Position.animsCor.ContainsKey(Key));
        if (recordKept) Assert.Null(Position.animsCor[Key]);
    }

    [Fact]
    public void EndDestory_destroys_the_node_when_its_shorter_queue_runs_out()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATScale(_n, X(1), X(2), 0.5f);
        ATween.ATEndDestory(_n);
        var positionRoutine = Position.animsCor[Key]!;

        _s.Step(2);

        Assert.True(_n == null);
        Assert.False(CAtweenAnimsScale.Instance.animsTF.ContainsKey(Key));
        Assert.True(Position.animsTF.ContainsKey(Key));
        Assert.False(positionRoutine.IsDone);
        _s.Step();
        Assert.True(positionRoutine.IsDone);
        Assert.True(Position.animsTF.ContainsKey(Key)); // left for ClearAnims or Reset
        Assert.Equal(2f, PosX());
    }

    [Fact]
    public void StartNew_mid_move_leaves_the_node_where_it_is_and_calls_no_OnEnd()
    {
        int ends = 0;
        ATween.ATMove(_n, X(0), X(4), 1, OnEnd: _ => ends++);
        ATween.ATAlpha(_n, 0, 1, 1, OnEnd: _ => ends++);
        _s.Step(2);

        ATween.ATStartNew(_n);
        _s.Step(4);

        Assert.Equal(2f, PosX());
        Assert.Equal(0.5f, _n.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0, ends);
        Assert.False(Position.animsTF.ContainsKey(Key));
        Assert.False(CAtweenAnimsAlpha.Instance.animsTF.ContainsKey(Key));
    }

    [Fact]
    public void An_idle_queue_plays_all_its_steps_again_when_one_more_is_queued()
    {
        ATween.ATMove(_n, X(0), X(4), 0.5f);
        _s.Step(3);
        Assert.Null(Position.animsCor[Key]);

        ATween.ATMove(_n, X(10), X(14), 0.5f);
        Assert.Equal(0f, PosX());

        Assert.Equal(new[] { 2f, 10f, 12f, 14f }, _s.Follow(4, PosX));
    }

    [Fact]
    public void Reset_stops_position_scale_and_rotation_tweens_but_opacity_goes_on()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        ATween.ATScale(_n, X(0), X(4), 1);
        ATween.ATRotate(_n, X(0), X(4), 1);
        ATween.ATAlpha(_n, 0, 1, 1);
        _s.Step();

        ATween.Reset();
        _s.Step(2);

        Assert.Equal((1f, 1f, 1f), (PosX(), _n.localScale.x, _n.localEulerAngles.x));
        Assert.Equal(0.75f, _n.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Empty(Position.animsTF);
        Assert.Empty(CAtweenAnimsRotate.Instance.animsMove);
        Assert.True(CAtweenAnimsAlpha.Instance.animsTF.ContainsKey(Key));
    }

    [Fact]
    public void With_time_frozen_steps_hold_and_a_zero_duration_step_still_ends_after_one_frame()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        _s.Step();
        Time.timeScale = 0;
        var instant = new Node("instant");
        ATween.ATMove(instant, X(0), X(4), 0);
        Assert.Equal(0f, instant.localPosition.x);

        _s.Step(3);
        Assert.Equal((1f, 4f), (PosX(), instant.localPosition.x));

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
        _s.Step(20);
        Assert.Equal(-24f, PosX());
        Assert.False(ended);
    }

    [Fact]
    public void Values_are_interpolated_unclamped_and_Euler_angles_do_not_wrap()
    {
        ATween.ATMove(_n, X(0), X(10), 1, Ease.easeOutBack);
        ATween.ATAlpha(_n, 0.2f, 0.6f, 1, Ease.easeOutBack);
        ATween.ATRotate(_n, Vec3.zero, new Vec3(0, 0, 720), 1);

        _s.Step(2);
        Assert.Equal(10.876975f, PosX(), 3);
        Assert.Equal(0.635079f, _n.GetComponent<CanvasGroup>()!.Alpha, 4);
        Assert.Equal(360f, _n.localEulerAngles.z);
        _s.Step();
        Assert.Equal(540f, _n.localEulerAngles.z);
    }

    [Fact]
    public void Opacity_starts_from_the_groups_opacity_or_full_and_a_step_adds_the_group()
    {
        var alpha = CAtweenAnimsAlpha.Instance;
        Assert.Equal(1f, alpha.GetEndMove(_n));
        Assert.Null(_n.GetComponent<CanvasGroup>());
        var faded = new Node("faded");
        faded.AddComponent<CanvasGroup>().Alpha = 0.4f;

        ATween.ATAlphaTo(_n, 0, 1);
        ATween.ATAlphaTo(faded, 0, 1);
        var group = _n.GetComponent<CanvasGroup>()!;
        Assert.Same(group, alpha.animsTF[Key]);

        var seen = _s.Follow(2, () => (group.Alpha, faded.GetComponent<CanvasGroup>()!.Alpha));
        Near(new[] { 0.75f, 0.5f }, seen.Select(v => v.Item1).ToArray());
        Near(new[] { 0.3f, 0.2f }, seen.Select(v => v.Item2).ToArray());
    }

    [Fact]
    public void A_destroyed_node_ends_its_routine_without_further_callbacks_and_keeps_its_record()
    {
        int calls = 0;
        ATween.ATMove(_n, X(0), X(4), 1, OnUpdate: _ => calls++, OnEnd: _ => calls++);
        var routine = Position.animsCor[Key]!;
        EngineObject.Destroy(_n);
        _s.Step(5);

        Assert.Equal(2, calls); // the first value and the frame in which the node was destroyed
        Assert.True(routine.IsDone);
        Assert.True(Position.animsTF.ContainsKey(Key));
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
            ATween.ATMoveLoopType(tr, LoopType.Loop);
            replacement = Position.animsCor[tr.InstanceId];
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
        Assert.Same(replacement, Position.animsCor[Key]);
        Assert.False(replacement!.IsDone);
        Assert.Equal(LoopType.Loop, Position.animsLoop[Key]);
        Assert.Equal(X(100), Assert.Single(Position.animsMove[Key]).from);
    }

    [Fact]
    public void A_routine_whose_record_was_dropped_without_stopping_it_leaves_the_next_record_alone()
    {
        ATween.ATMove(_n, X(0), X(4), 1);
        _s.Step(2);
        Position.ClearAnims(_n, stoproutine: false);
        ATween.ATMove(_n, X(10), X(14), 1);
        var replacement = Position.animsCor[Key]!;

        _s.Step(2); // the first move ends and finds the record no longer its own

        Assert.Same(replacement, Position.animsCor[Key]);
        Assert.False(replacement.IsDone);
        Assert.Equal(new[] { 13f, 14f, 14f }, _s.Follow(3, PosX));
        Assert.Null(Position.animsCor[Key]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_only_its_own_routine()
    {
        using var log = Log.Capture();
        var other = new Node("other");
        ATween.ATMove(_n, X(0), X(4), 1, OnUpdate: _ => { if (Time.frameCount == 2) throw new InvalidOperationException("tween callback failed"); });
        ATween.ATMove(other, X(0), X(4), 1);

        _s.Step(4);

        Assert.Equal((2f, 4f), (PosX(), other.localPosition.x));
        Assert.Contains(log.Errors, e => e.Contains("tween callback failed"));
    }

    [Theory]
    [InlineData("ATMove")]
    [InlineData("ATMoveTo")]
    [InlineData("ATAlphaStay")]
    [InlineData("ATScaleLoopType")]
    [InlineData("ATStartNew")]
    [InlineData("ATEndDestory")]
    public void Calls_without_a_node_fail_before_any_table_changes(string operation)
    {
        Action call = operation switch
        {
            "ATMove" => () => ATween.ATMove(null!, X(0), X(1), 1),
            "ATMoveTo" => () => ATween.ATMoveTo(null!, X(1), 1),
            "ATAlphaStay" => () => ATween.ATAlphaStay(null!, 1),
            "ATScaleLoopType" => () => ATween.ATScaleLoopType(null!, LoopType.Loop),
            "ATStartNew" => () => ATween.ATStartNew(null!),
            _ => () => ATween.ATEndDestory(null!),
        };

        Assert.Throws<ArgumentNullException>(call);
        Assert.Empty(Position.animsTF);
        Assert.Empty(CAtweenAnimsAlpha.Instance.animsTF);
    }

    [Fact]
    public void Managers_live_on_nodes_of_their_own_in_the_scene_and_end_with_it()
    {
        _s.Engine.Scenes.Register("Next", _ => { });
        ATween.ATMove(_n, X(0), X(4), 1);
        var first = Position;
        Assert.Null(first.Node.Parent);
        Assert.Same(_n.Scene, first.Node.Scene);

        _s.Engine.Scenes.LoadScene("Next");
        _s.Step();

        Assert.True(first == null);
        var other = new Node("other");
        ATween.ATMove(other, X(0), X(4), 1);
        Assert.NotSame(first, Position);
        Assert.Equal(new[] { other.InstanceId }, Position.animsTF.Keys);
    }
}
