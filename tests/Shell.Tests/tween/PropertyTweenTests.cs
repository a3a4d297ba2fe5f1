/*
 * Checks the tween generation that gives position, scale, rotation and opacity a manager and a
 * queue each, so one node can have several routines running at once. The overrides bind the
 * inherited queue tests to the position manager. The tests here cover how the separate queues
 * overlap, how starts are fixed when a step is queued, the reversing loop kinds, and calls such as
 * ATStartNew, ATEndDestory and Reset that reach across managers. Expected values assume the
 * default frame of 0.25 s.
 */
using Platform;
using Platform.Scenes;
using Platform.UI;
using TALVOR.ATween;
using TALVOR.ATween.Core;
using static Shell.Tests.tween.TweenScope;

namespace Shell.Tests.tween;

[Collection("Engine")]
public sealed class PropertyTweenTests : TweenQueueTests
{
    private static CAtweenAnimsPostion Position => CAtweenAnimsPostion.Instance;

    protected override void Move(Node n, float from, float to, float duration,
        NodeCallback? onStart = null, NodeCallback? onUpdate = null, NodeCallback? onEnd = null) =>
        ATween.ATMove(n, X(from), X(to), duration, Ease.linear, onStart, onUpdate, onEnd);
    protected override void StartNew(Node n) => ATween.ATStartNew(n);
    protected override void EndClear(Node n) => ATween.ATEndClear(n);
    protected override void EndDestory(Node n) => ATween.ATEndDestory(n);
    /// <summary>
    /// Has to follow a queued move: without a record for the node the call does nothing and the
    /// loop kind is lost.
    /// </summary>
    protected override void Loop(Node n) => ATween.ATMoveLoopType(n, LoopType.Loop);
    protected override void ClearWithoutStopping(Node n) => Position.ClearAnims(n, stoproutine: false);
    protected override Component Manager => Position;
    protected override bool[] Entries(int key) =>
        new[] { Position.animsTF.ContainsKey(key), Position.animsLoop.ContainsKey(key), Position.animsCor.ContainsKey(key), Position.animsMove.ContainsKey(key) };
    protected override TweenRoutine? RoutineOf(int key) => Position.animsCor[key];
    protected override bool Loops(int key) => Position.animsLoop[key] == LoopType.Loop;
    protected override float[] QueuedStarts(int key) => Position.animsMove[key].Select(s => s.from.x).ToArray();
    protected override int RecordCount => Position.animsTF.Count;

    [Fact]
    public void Properties_of_one_node_run_side_by_side()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        // Each queue keeps its own length: the rotation is done after one frame and the scale
        // after two, while the move goes on.
        ATween.ATScale(N, X(1), X(3), 0.5f);
        ATween.ATRotate(N, X(0), X(40), 0.25f);

        var seen = S.Follow(3, () => (PosX(), N.localScale.x, N.localEulerAngles.x));

        Assert.Equal(new[] { (1f, 2f, 40f), (2f, 3f, 40f), (3f, 3f, 40f) }, seen);
    }

    [Fact]
    public void MoveTo_starts_where_the_queued_moves_end_or_else_where_the_node_is()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        S.Step(2);
        // The start is the queued end 4, not the current x of 2, so the chain has no jump. The
        // other node has no queue and starts from its own position, 3.
        ATween.ATMoveTo(N, X(8), 1);
        Assert.Equal(X(8), Position.GetEndMove(N));
        var other = new Node("other") { localPosition = X(3) };
        ATween.ATMoveTo(other, X(7), 1);
        Assert.Equal(3f, other.localPosition.x);

        var seen = S.Follow(4, () => (PosX(), other.localPosition.x));

        Assert.Equal(new[] { (3f, 4f), (4f, 5f), (5f, 6f), (6f, 7f) }, seen);
    }

    [Fact]
    public void Stay_keeps_writing_the_queued_end_and_delays_the_next_step()
    {
        float secondStart = -1;
        ATween.ATMove(N, X(0), X(4), 1);
        // Here a stay is a step that writes 4 in each frame, so the 100 set below is overwritten.
        // The next step starts from 4 at 1.5 s, and a frame later x is 4 + 0.25 * 4 = 5.
        ATween.ATMoveStay(N, 0.5f);
        ATween.ATMoveTo(N, X(8), 1, OnStart: _ => secondStart = Time.time);
        S.Step(4);
        N.localPosition = X(100);

        var seen = S.Follow(3, PosX);

        Assert.Equal(new[] { 4f, 4f, 5f }, seen);
        Assert.Equal(1.5f, secondStart);
    }

    [Fact]
    public void Loop_replays_the_chain_from_the_values_taken_when_it_was_queued()
    {
        ATween.ATMoveLoopType(N, LoopType.Loop); // no record yet: nothing happens
        Assert.False(Position.animsLoop.ContainsKey(Key));
        N.localPosition = X(2);
        ATween.ATMoveTo(N, X(6), 0.5f);
        ATween.ATMoveTo(N, X(10), 0.5f);
        ATween.ATMoveLoopType(N, LoopType.Loop);

        Assert.Equal(new[] { 4f, 6f, 8f, 2f, 4f, 6f }, S.Follow(6, PosX));
    }

    [Fact]
    public void Reverse_plays_the_chain_backwards_once_with_mirrored_curves_then_stops()
    {
        ATween.ATMove(N, X(0), X(4), 1, Ease.easeInQuad);
        ATween.ATMove(N, X(4), X(8), 1, Ease.easeInQuad);
        // Reversing rewrites the queue table itself: the order is turned round, from and to are
        // swapped, and easeInQuad becomes easeOutQuad so that the way back retraces the same
        // values. One frame into C to B the curve gives 0.4375, so x is 8 - 4 * 0.4375 = 6.25. The
        // kind then falls to None, which stops a second reversal.
        ATween.ATMoveLoopType(N, LoopType.Reverse);

        var seen = S.Follow(18, PosX);

        Near(new[]
        {
            0.25f, 1f, 2.25f, 4f, 4.25f, 5f, 6.25f, 8f,   // A to B, B to C with easeInQuad
            6.25f, 5f, 4.25f, 4f, 2.25f, 1f, 0.25f, 0f,   // C to B, B to A with easeOutQuad
            0f, 0f,
        }, seen);
        Assert.Equal(new[] { (X(8), X(4), Ease.easeOutQuad), (X(4), X(0), Ease.easeOutQuad) },
            Position.animsMove[Key].Select(q => (q.from, q.to, q.easetype)));
        Assert.Equal(X(0), Position.GetEndMove(N));
        Assert.Equal(LoopType.None, Position.animsLoop[Key]);
        Assert.Null(Position.animsCor[Key]);
    }

    [Fact]
    public void ReverseAndLoop_goes_back_and_forth()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        // Unlike Reverse, this kind stays set after a pass, so the queue turns round at 4 and
        // again at 0.
        ATween.ATMoveLoopType(N, LoopType.ReverseAndLoop);

        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f, 1f, 2f }, S.Follow(10, PosX));
        Assert.Equal(LoopType.ReverseAndLoop, Position.animsLoop[Key]);
    }

    [Fact]
    public void An_update_callback_given_to_a_playing_step_through_the_queue_table_is_called_from_the_next_frame()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        S.Step();
        var seen = new List<float>();

        // The callback runs after the frame's value is written, so it sees 2 at progress 0.5; the
        // frame already played is not reported.
        Position.animsMove[Key][0].OnUpdate = tr => seen.Add(tr.localPosition.x);
        S.Step(2);

        Assert.Equal(new[] { 2f, 3f }, seen);
    }

    [Fact]
    public void EndDestory_destroys_the_node_when_its_shorter_queue_runs_out()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        ATween.ATScale(N, X(1), X(2), 0.5f);
        ATween.ATEndDestory(N);
        // Kept to show the order of events: the 0.5 s scale queue destroys the node in the second
        // frame, but the position routine notices only in its next frame. It then ends without
        // writing, so x stays 2 and its record remains.
        var positionRoutine = Position.animsCor[Key]!;

        S.Step(2);

        Assert.True(N == null);
        Assert.False(CAtweenAnimsScale.Instance.animsTF.ContainsKey(Key));
        Assert.False(positionRoutine.IsDone);
        S.Step();
        Assert.True(positionRoutine.IsDone);
        Assert.True(Position.animsTF.ContainsKey(Key)); // left for ClearAnims or Reset
        Assert.Equal(2f, PosX());
    }

    [Fact]
    public void StartNew_drops_the_queues_of_every_property()
    {
        ATween.ATScale(N, X(0), X(4), 1);
        ATween.ATRotate(N, X(0), X(4), 1);
        ATween.ATAlpha(N, 0, 1, 1);
        S.Step(2);

        // One call clears all the managers; at half time the values freeze at 2, 2 and 0.5.
        ATween.ATStartNew(N);
        S.Step(2);

        Assert.Equal((2f, 2f, 0.5f), (N.localScale.x, N.localEulerAngles.x, N.GetComponent<CanvasGroup>()!.Alpha));
        Assert.Empty(CAtweenAnimsScale.Instance.animsTF);
        Assert.Empty(CAtweenAnimsRotate.Instance.animsTF);
        Assert.Empty(CAtweenAnimsAlpha.Instance.animsTF);
    }

    [Fact]
    public void Reset_stops_position_scale_and_rotation_tweens_but_opacity_goes_on()
    {
        ATween.ATMove(N, X(0), X(4), 1);
        ATween.ATScale(N, X(0), X(4), 1);
        ATween.ATRotate(N, X(0), X(4), 1);
        ATween.ATAlpha(N, 0, 1, 1);
        S.Step();

        // The opacity manager is not reset: its tween reaches 0.75 after three frames, while the
        // others stay at their first-frame value of 1.
        ATween.Reset();
        S.Step(2);

        Assert.Equal((1f, 1f, 1f), (PosX(), N.localScale.x, N.localEulerAngles.x));
        Assert.Equal(0.75f, N.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Empty(Position.animsTF);
        Assert.Empty(CAtweenAnimsRotate.Instance.animsMove);
        Assert.True(CAtweenAnimsAlpha.Instance.animsTF.ContainsKey(Key));
    }

    [Fact]
    public void Values_are_interpolated_unclamped_and_Euler_angles_do_not_wrap()
    {
        // Halfway easeOutBack gives about 1.0877, so x passes 10 and opacity reaches 0.2 + 0.4 *
        // 1.0877 = 0.635, above its end. The rotation reads 360 and then 540 because angles are
        // plain numbers here.
        ATween.ATMove(N, X(0), X(10), 1, Ease.easeOutBack);
        ATween.ATAlpha(N, 0.2f, 0.6f, 1, Ease.easeOutBack);
        ATween.ATRotate(N, Vec3.zero, new Vec3(0, 0, 720), 1);

        S.Step(2);
        Assert.Equal(10.876975f, PosX(), 3);
        Assert.Equal(0.635079f, N.GetComponent<CanvasGroup>()!.Alpha, 4);
        Assert.Equal(360f, N.localEulerAngles.z);
        S.Step();
        Assert.Equal(540f, N.localEulerAngles.z);
    }

    [Fact]
    public void Opacity_starts_from_the_groups_opacity_or_full_and_a_step_adds_the_group()
    {
        var alpha = CAtweenAnimsAlpha.Instance;
        // Asking for the end value must not add a CanvasGroup; queuing a step does, and the table
        // then holds that group rather than the node. The faded node starts from its own 0.4, so
        // its first frame gives 0.3.
        Assert.Equal(1f, alpha.GetEndMove(N));
        Assert.Null(N.GetComponent<CanvasGroup>());
        var faded = new Node("faded");
        faded.AddComponent<CanvasGroup>().Alpha = 0.4f;

        ATween.ATAlphaTo(N, 0, 1);
        ATween.ATAlphaTo(faded, 0, 1);
        var group = N.GetComponent<CanvasGroup>()!;
        Assert.Same(group, alpha.animsTF[Key]);

        var seen = S.Follow(2, () => (group.Alpha, faded.GetComponent<CanvasGroup>()!.Alpha));
        Near(new[] { 0.75f, 0.5f }, seen.Select(v => v.Item1).ToArray());
        Near(new[] { 0.3f, 0.2f }, seen.Select(v => v.Item2).ToArray());
    }
}
