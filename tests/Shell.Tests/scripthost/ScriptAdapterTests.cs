/*
 * Checks the adapters that wrap script objects so host code can use them as components, iterators
 * or async state machines. The constructor registers all three on a freshly loaded domain; most
 * tests then create a script object by reflection, wrap it with Adapters.Wrap for a given base
 * type and drive the wrapper through the host interface. Results are read from the wrapper, from
 * the script object behind it or from the captured log. Async tests advance with EngineScope.Step.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Scripting;
using Tests.Common;

namespace Shell.Tests.scripthost;

[Collection("Engine")]
public sealed class ScriptAdapterTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly ScriptDomain _domain = ScriptImages.Load(ScriptImages.Game);

    public ScriptAdapterTests()
    {
        _domain.Adapters.Register(new ScriptComponentAdapter());
        _domain.Adapters.Register(new ScriptRoutineAdapter());
        _domain.Adapters.Register(new AsyncStateMachineAdapter());
    }

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    private object New(string type, params object?[] arguments) => Activator.CreateInstance(_domain.FindType(type)!, arguments)!;

    /// <summary>
    /// The `1 suffix is the reflection name of a class with one type parameter; it must be closed
    /// with a type argument before an instance can be created.
    /// </summary>
    private object NewPoolOfInt() => Activator.CreateInstance(_domain.FindType("Game.Pool`1")!.MakeGenericType(typeof(int)))!;

    [Fact]
    public void The_engine_runs_script_iterators_through_the_routine_wrapper_and_host_iterators_as_given()
    {
        // Hooks.Wrap belongs to the running engine, so the domain is activated first; the other
        // tests ask the domain's own Adapters and do without.
        _domain.Activate();

        var wrapped = Engine.Current.Scenes.Hooks.Wrap((IEnumerator)New("Game.Countdown", 1));
        var host = HostIterator();

        Assert.IsType<ScriptRoutineAdapter.Adaptor>(wrapped);
        Assert.Same(host, Engine.Current.Scenes.Hooks.Wrap(host));
    }

    /// <summary>
    /// Never advanced here; only its identity matters, as the hook must return this very object.
    /// </summary>
    private static IEnumerator HostIterator() { yield return null; }

    [Fact]
    public void The_routine_wrapper_uses_the_explicit_current_getter_and_only_a_plainly_named_reset()
    {
        var countdown = (IEnumerator)_domain.Adapters.Wrap(New("Game.Countdown", 1), typeof(IEnumerator))!;
        var pool = (IEnumerator)_domain.Adapters.Wrap(NewPoolOfInt(), typeof(IEnumerator))!;

        // A countdown from 1 yields once, a WaitSeconds, and then ends.
        Assert.True(countdown.MoveNext());
        Assert.IsType<WaitSeconds>(countdown.Current);
        Assert.False(countdown.MoveNext());
        // Both calls must return without throwing, but only the pool's reaches script code: the
        // log holds "Pool reset" and nothing for the countdown's reset.
        countdown.Reset();
        pool.Reset();
        ((IDisposable)countdown).Dispose();

        Assert.Equal(["Countdown 1", "Pool reset"], _log.Traces());
    }

    [Fact]
    public void A_wrapper_reads_as_its_script_objects_own_text_or_else_its_class_name()
    {
        // Only Game.Silent supplies a text of its own. The others fall back to the class name,
        // with type arguments written as in Game.Pool<System.Int32>.
        var silent = _domain.Adapters.Wrap(New("Game.Silent"), typeof(ScriptComponent))!;
        var walker = _domain.Adapters.Wrap(_domain.CreateObject(_domain.FindType("Game.Walker")!), typeof(ScriptComponent))!;
        var pool = _domain.Adapters.Wrap(NewPoolOfInt(), typeof(IEnumerator))!;
        var machine = _domain.Adapters.Wrap(_domain.Invoke("Game.Doubler", "Create", Task.FromResult(1))!, typeof(IAsyncStateMachine))!;

        Assert.Equal("silent one", silent.ToString());
        Assert.Equal("Game.Walker", walker.ToString());
        Assert.Equal("Game.Pool<System.Int32>", pool.ToString());
        Assert.Equal("Game.Doubler", machine.ToString());
    }

    [Fact]
    public void Each_adapter_wraps_objects_of_its_own_base_types_only()
    {
        var walker = _domain.CreateObject(_domain.FindType("Game.Walker")!);

        Assert.IsType<ScriptComponentAdapter.Adaptor>(_domain.Adapters.Wrap(walker, typeof(ScriptComponent)));
        // A registered adapter is not enough: the walker is no iterator, so the result is null.
        Assert.Null(_domain.Adapters.Wrap(walker, typeof(IEnumerator)));
        // Registration belongs to one domain; a new one has no adapters and returns null for the
        // same walker.
        Assert.Null(new ScriptDomain().Adapters.Wrap(walker, typeof(ScriptComponent)));
    }

    [Fact]
    public async Task The_hosts_task_builder_drives_a_script_state_machine_to_completion_through_its_wrapper()
    {
        // Left unfinished so that the machine has to suspend on its first step.
        var input = new TaskCompletionSource<int>();
        var machine = _domain.Invoke("Game.Doubler", "Create", input.Task)!;
        var wrapper = (IAsyncStateMachine)_domain.Adapters.Wrap(machine, typeof(IAsyncStateMachine))!;
        var steps = machine.GetType().GetField("Steps")!;

        wrapper.SetStateMachine(wrapper);
        var builder = AsyncTaskMethodBuilder.Create();
        // Start calls MoveNext once, so Steps is 1 and the result is pending. The count is read
        // from the script object, which shows that the wrapper forwards to it.
        builder.Start(ref wrapper);
        var result = (Task<int>)_domain.Invoke("Game.Doubler", "ResultOf", machine)!;
        Assert.Equal(1, steps.GetValue(machine));
        Assert.False(result.IsCompleted);

        input.SetResult(21);
        // Gives the continuation a frame to run in; the second step then turns 21 into 42.
        _scope.Step();

        Assert.Equal(2, steps.GetValue(machine));
        Assert.True(result.IsCompletedSuccessfully);
        Assert.Equal(42, await result);
    }

    [Fact]
    public async Task A_script_async_method_resumes_on_the_main_thread_frame_by_frame_and_completes()
    {
        var task = (Task<int>)_domain.Invoke("Game.Loader", "LoadAsync")!;
        var resumed = _domain.FindType("Game.Loader")!.GetField("Resumed")!;

        Assert.False(task.IsCompleted);
        // The method needs two frames: after the first it has resumed once and is still pending,
        // after the second it is complete.
        _scope.Step();
        Assert.Equal(1, resumed.GetValue(null));
        Assert.False(task.IsCompleted);
        _scope.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(42, await task);
    }
}
