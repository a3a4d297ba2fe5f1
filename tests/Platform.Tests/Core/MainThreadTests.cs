/*
 * Checks that work handed to the engine's main-thread queue waits for a frame step and then runs
 * on the main thread. Work gets there by a direct post or through an await, and Step on the engine
 * scope then runs it. xUnit builds a new instance per test, so each test starts with its own
 * engine at frame 0.
 */
using Tests.Common;

namespace Platform.Tests.Core;

public sealed class MainThreadTests : IDisposable
{
    private readonly EngineScope _e = new();
    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Joins before returning, so the post or SetResult has already happened when the test goes on
    /// and thread timing can't decide the asserts.
    /// </summary>
    private static void OnOtherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        int ranOn = 0;
        int frame = -1;
        OnOtherThread(() => _e.Engine.MainThread.Post(_ => { ranOn = Environment.CurrentManagedThreadId; frame = Time.frameCount; }, null));
        Assert.Equal(0, ranOn);
        _e.Step();
        Assert.Equal(_e.Engine.MainThreadId, ranOn);
        Assert.Equal(1, frame);
    }

    [Fact]
    public void Await_in_main_thread_code_resumes_on_the_main_thread()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int resumedOn = 0;
        async Task Body()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var body = Body();
        OnOtherThread(gate.SetResult);
        // The gate is set, yet the rest of Body is only queued: its await captured the main
        // thread's context, which runs it at the next Step.
        Assert.False(body.IsCompleted);
        _e.Step();
        Assert.True(body.IsCompleted);
        Assert.Equal(_e.Engine.MainThreadId, resumedOn);
    }

    [Fact]
    public void Work_posted_while_running_posted_work_waits_for_the_next_frame()
    {
        var frames = new List<int>();
        _e.Engine.MainThread.Post(_ =>
        {
            frames.Add(Time.frameCount);
            _e.Engine.MainThread.Post(_ => frames.Add(Time.frameCount), null);
        }, null);
        // Frame 1 runs the outer post, which queues the inner one for frame 2. Draining the queue
        // until empty would give 1, 1 instead.
        _e.Step(2);
        Assert.Equal(new[] { 1, 2 }, frames);
    }
}
