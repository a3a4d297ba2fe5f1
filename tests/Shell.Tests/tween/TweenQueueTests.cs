/*
 * Holds the queue rules that both tween generations must keep, written once against abstract
 * operations that each derived test class binds to its own calls and tables. A test queues moves
 * on N, advances the engine through S, and checks positions, callbacks and the manager's four
 * tables. Queuing on an idle node writes the first value and calls OnStart and OnUpdate inside the
 * call itself; later values come one per frame of 0.25 s unless dt is given. Many cases turn on
 * what happens within one frame when a step ends, is replaced or loses its node.
 */
using Platform;
using Platform.Scenes;
using TALVOR.ATween.Core;
using static Shell.Tests.tween.TweenScope;

namespace Shell.Tests.tween;

/// <summary>
/// How a node's queue plays, the same for both tween generations: each generation's test class
/// supplies its operations for a move along x and a view of its manager's tables.
/// </summary>
public abstract class TweenQueueTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the scope exists before the node is made. xUnit
    /// builds a new instance for each test case and disposes it afterwards.
    /// </summary>
    protected readonly TweenScope S = new();
    protected readonly Node N = new("n");

    public void Dispose() => S.Dispose();

    protected int Key => N.InstanceId;
    protected float PosX() => N.localPosition.x;

    /// <summary>Queues a move of the local position along x.</summary>
    protected abstract void Move(Node n, float from, float to, float duration,
        NodeCallback? onStart = null, NodeCallback? onUpdate = null, NodeCallback? onEnd = null);
    protected abstract void StartNew(Node n);
    protected abstract void EndClear(Node n);
    protected abstract void EndDestory(Node n);
    protected abstract void Loop(Node n);
    protected abstract void ClearWithoutStopping(Node n);

    /// <summary>The manager that plays position moves.</summary>
    protected abstract Component Manager { get; }
    /// <summary>Whether the node has an entry in each of the four tables, in order.</summary>
    protected abstract bool[] Entries(int key);
    protected abstract TweenRoutine? RoutineOf(int key);
    protected abstract bool Loops(int key);
    /// <summary>The x of each queued step's start.</summary>
    protected abstract float[] QueuedStarts(int key);
    protected abstract int RecordCount { get; }

    [Fact]
    public void Steps_of_one_node_play_in_turn()
    {
        Move(N, 0, 4, 1);
        // Starts at 10 rather than 4 to make the handover visible: the fourth frame writes 4 and
        // then 10, so 4 is not seen.
        Move(N, 10, 14, 1);
        Assert.Equal(0f, PosX());

        Assert.Equal(new[] { 1f, 2f, 3f, 10f, 11f, 12f, 13f, 14f, 14f }, S.Follow(9, PosX));
    }

    /// <summary>
    /// The update at time 0 comes from the queuing call itself. Even a zero duration waits for the
    /// next frame, at 0.25 s, to write its end value, and that frame calls OnEnd in place of
    /// OnUpdate.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "start@0 update@0:0 update@0.25:2 end@0.5:4")]
    [InlineData(0f, "start@0 update@0:0 end@0.25:4")]
    public void A_step_lasts_at_least_one_frame_and_gets_no_update_in_its_end_frame(float duration, string expected)
    {
        var events = new List<string>();
        Move(N, 0, 4, duration,
            onStart: _ => events.Add($"start@{Time.time}"),
            onUpdate: tr => events.Add($"update@{Time.time}:{tr.localPosition.x}"),
            onEnd: tr => events.Add($"end@{Time.time}:{tr.localPosition.x}"));

        S.Step(4);

        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void The_next_step_begins_in_the_frame_the_previous_one_ends_and_drops_its_overrun()
    {
        Move(N, 0, 4, 1);
        // Carrying the 0.2 s overrun into this step would show 10.8 and 12 in the last two frames
        // instead of 10 and 11.2.
        Move(N, 10, 14, 1);

        var seen = S.Follow(5, PosX, dt: 0.3f);

        // The first step ends at 1.2 s; the second counts from there, so at 1.5 s it is 0.3 of the way.
        Near(new[] { 1.2f, 2.4f, 3.6f, 10f, 11.2f }, seen, 1e-3f);
    }

    [Theory]
    [InlineData("none", true, false)]
    [InlineData("EndClear", false, false)]
    [InlineData("EndDestory", false, true)]
    public void A_queue_that_runs_out_idles_forgets_the_node_or_destroys_it(string end, bool recordKept, bool destroyed)
    {
        Move(N, 0, 4, 0.5f);
        // Both end modes are set while the move still plays and act when the queue runs out. Each
        // removes all four entries; with neither, the entries stay and the routine becomes null.
        if (end == "EndClear") EndClear(N);
        if (end == "EndDestory") EndDestory(N);

        S.Step(2);

        Assert.Equal(4f, PosX());
        Assert.Equal(destroyed, N == null);
        Assert.Equal(new[] { recordKept, recordKept, recordKept, recordKept }, Entries(Key));
        if (recordKept) Assert.Null(RoutineOf(Key));
    }

    [Fact]
    public void StartNew_mid_move_leaves_the_node_where_it_is_and_calls_no_OnEnd()
    {
        bool ended = false;
        Move(N, 0, 4, 1, onEnd: _ => ended = true);
        S.Step(2);

        StartNew(N);
        S.Step(4);

        Assert.Equal(2f, PosX());
        Assert.False(ended);
        Assert.Equal(new[] { false, false, false, false }, Entries(Key));
    }

    [Fact]
    public void An_idle_queue_plays_all_its_steps_again_when_one_more_is_queued()
    {
        Move(N, 0, 4, 0.5f);
        S.Step(3);
        Assert.Null(RoutineOf(Key));

        // Finished steps stay in an idle queue, so this call restarts it from the first step and x
        // goes from 4 back to 0 at once.
        Move(N, 10, 14, 0.5f);
        Assert.Equal(0f, PosX());

        Assert.Equal(new[] { 2f, 10f, 12f, 14f }, S.Follow(4, PosX));
    }

    [Fact]
    public void With_time_frozen_steps_hold_and_a_zero_duration_step_still_ends_after_one_frame()
    {
        Move(N, 0, 4, 1);
        S.Step();
        // With no time passing, elapsed time stays 0: short of the one-second move's end, so x
        // holds at 1, but enough for a duration of 0.
        Time.timeScale = 0;
        var instant = new Node("instant");
        Move(instant, 0, 4, 0);
        Assert.Equal(0f, instant.localPosition.x);

        S.Step(3);
        Assert.Equal((1f, 4f), (PosX(), instant.localPosition.x));

        Time.timeScale = 1;
        S.Step();
        Assert.Equal(2f, PosX());
    }

    [Fact]
    public void After_eleven_days_of_uptime_a_step_still_moves_every_frame_and_ends_on_time()
    {
        // Near 1,000,000 a float can only change in steps of 0.0625, more than a frame of 1/60 s,
        // so elapsed time taken from absolute float seconds would stall or jump. At 60 units a
        // second each frame must add 1.
        S.Step(1, dt: 1_000_000f);
        bool ended = false;
        Move(N, 0, 60, 1, onEnd: _ => ended = true);

        Near(new[] { 1f, 2f, 3f }, S.Follow(3, PosX, dt: 1f / 60f), 1e-3f);
        S.Step(57, dt: 1f / 60f);
        Assert.True(ended);
    }

    [Fact]
    public void A_negative_duration_extrapolates_backwards_and_never_ends()
    {
        bool ended = false;
        // Progress is elapsed time over duration, so it runs away from 1: after one frame 0.25 /
        // -1 gives x = -1, and after 24 frames -24.
        Move(N, 0, 4, -1, onEnd: _ => ended = true);

        Assert.Equal(new[] { -1f, -2f, -3f, -4f }, S.Follow(4, PosX));
        S.Step(20);
        Assert.Equal(-24f, PosX());
        Assert.False(ended);
    }

    [Fact]
    public void A_destroyed_node_ends_its_routine_without_further_callbacks_and_keeps_its_record()
    {
        int calls = 0;
        Move(N, 0, 4, 1, onUpdate: _ => calls++, onEnd: _ => calls++);
        var routine = RoutineOf(Key)!;
        EngineObject.Destroy(N);
        S.Step(5);

        Assert.Equal(2, calls); // the first value and the frame at whose end the node was destroyed
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { true, true, true, true }, Entries(Key));
    }

    /// <summary>
    /// Steps without callbacks are played in the scheduler's own loop, which must still see a node
    /// destroyed at the end of a frame, at once between frames, or at once by an earlier tween's
    /// callback in the same pass.
    /// </summary>
    [Theory]
    [InlineData("at the frame's end", 3f)]
    [InlineData("at once", 2f)]
    [InlineData("at once by an earlier tween", 2f)]
    public void A_node_destroyed_while_a_step_without_callbacks_plays_is_written_no_more(string how, float lastX)
    {
        var earlier = new Node("earlier");
        Move(earlier, 0, 4, 1, onUpdate: _ =>
        {
            // The earlier node is queued first, so its callback runs before N's step in the third
            // frame; N must be checked again within that pass and stay at 2. Destroy waits for the
            // frame's end, so there the third frame still writes 3.
            if (how == "at once by an earlier tween" && Time.frameCount == 3) EngineObject.DestroyImmediate(N);
        });
        Move(N, 0, 4, 1);
        var routine = RoutineOf(Key)!;
        S.Step(2);

        if (how == "at the frame's end") EngineObject.Destroy(N);
        if (how == "at once") EngineObject.DestroyImmediate(N);
        S.Step(3);

        Assert.Equal(lastX, PosX());
        Assert.True(routine.IsDone);
        Assert.Equal(4f, earlier.localPosition.x);
    }

    [Fact]
    public void A_step_queued_from_the_first_steps_OnStart_joins_the_running_routine()
    {
        var starts = new List<float>();
        Move(N, 0, 4, 1, onStart: tr =>
        {
            starts.Add(Time.time);
            // Runs inside the outer Move, before that call returns. The step must join the same
            // queue and start at 1 s, not get a second routine that plays at once.
            Move(tr, 10, 14, 1, onStart: _ => starts.Add(Time.time));
        });

        Assert.Equal(0f, PosX());
        Assert.Equal(new[] { 1f, 2f, 3f, 10f, 11f }, S.Follow(5, PosX));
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
        // Replaces the queue from within its own callback and remembers the new routine. A further
        // call would come from the stopped queue, so it is counted instead of starting over again.
        void StartOver(Node tr)
        {
            if (done) { lateCalls++; return; }
            done = true;
            StartNew(tr);
            Move(tr, 100, 104, 1);
            Loop(tr);
            replacement = RoutineOf(tr.InstanceId);
        }
        // In the first case StartOver runs before this call returns, so the rest of the call must
        // not overwrite the new routine. The further moves are skipped then because they would
        // join the new queue.
        Move(N, 0, 4, 1, onStart: where == "first OnStart" ? StartOver : null, onUpdate: Late);
        if (where != "first OnStart")
        {
            Move(N, 4, 8, 1,
                onStart: where == "OnStart" ? StartOver : null,
                onUpdate: where == "OnUpdate" ? StartOver : Late,
                onEnd: where == "OnEnd" ? StartOver : Late);
            Move(N, 8, 12, 1, onStart: _ => oldStepStarted = true);
        }
        while (!done) S.Step();

        // Queuing wrote 100 and the stopped step must not write over it. The fourth frame then
        // reaches 104 and loops to 100 at once.
        Assert.Equal(100f, PosX());
        Assert.Equal(new[] { 101f, 102f, 103f, 100f, 101f }, S.Follow(5, PosX));
        Assert.False(oldStepStarted);
        Assert.Equal(0, lateCalls);
        Assert.Same(replacement, RoutineOf(Key));
        Assert.False(replacement!.IsDone);
        Assert.True(Loops(Key));
        Assert.Equal(new[] { 100f }, QueuedStarts(Key));
    }

    [Fact]
    public void A_routine_whose_record_was_dropped_without_stopping_it_leaves_the_next_record_alone()
    {
        Move(N, 0, 4, 1);
        S.Step(2);
        // Two routines now run for one key. The old one ends two frames later and must compare the
        // record with its own before clearing anything, or it would idle the new queue at 12.
        ClearWithoutStopping(N);
        Move(N, 10, 14, 1);
        var replacement = RoutineOf(Key)!;

        S.Step(2); // the first move ends and finds the record no longer its own

        Assert.Same(replacement, RoutineOf(Key));
        Assert.False(replacement.IsDone);
        Assert.Equal(new[] { 13f, 14f, 14f }, S.Follow(3, PosX));
        Assert.Null(RoutineOf(Key));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_only_its_own_routine()
    {
        using var log = Log.Capture();
        var other = new Node("other");
        // The value is written before the callback throws, so N stays at 2, while the other node's
        // routine reaches 4.
        Move(N, 0, 4, 1, onUpdate: _ => { if (Time.frameCount == 2) throw new InvalidOperationException("tween callback failed"); });
        Move(other, 0, 4, 1);

        S.Step(4);

        Assert.Equal((2f, 4f), (PosX(), other.localPosition.x));
        Assert.Contains(log.Errors, e => e.Contains("tween callback failed"));
    }

    [Fact]
    public void Calls_without_a_node_fail_before_any_table_changes()
    {
        Assert.Throws<ArgumentNullException>(() => Move(null!, 0, 1, 1));
        Assert.Throws<ArgumentNullException>(() => StartNew(null!));
        Assert.Throws<ArgumentNullException>(() => EndDestory(null!));
        Assert.Equal(0, RecordCount);
    }

    [Fact]
    public void The_manager_lives_on_a_node_of_its_own_in_the_scene_and_ends_with_it()
    {
        S.Engine.Scenes.Register("Next", _ => { });
        Move(N, 0, 4, 1);
        var first = Manager;
        Assert.Null(first.Node.Parent);
        Assert.Same(N.Scene, first.Node.Scene);

        // The manager goes with the old scene, so the next Move must make a new one; its single
        // record shows that N's entry was not carried over.
        S.Engine.Scenes.LoadScene("Next");
        S.Step();

        Assert.True(first == null);
        var other = new Node("other");
        Move(other, 0, 4, 1);
        Assert.NotSame(first, Manager);
        Assert.Equal(1, RecordCount);
        Assert.Equal(new[] { true, true, true, true }, Entries(other.InstanceId));
    }
}
