/*
 * Exercises script classes added to engine nodes, from the add call to the wrapper component that
 * stands in the node's component list for the script object. The constructor initialises the
 * script host with the game fixture and keeps the resulting domain; the tests look script types up
 * there by name and pass them through Node's generic methods by reflection. The fixture's scripts
 * write traces, which are compared in exact order, so a test with several stages drains the
 * capture between them. Time passes for the scripts when a test steps the engine scope.
 */
using System.Reflection;
using Platform.Scenes;
using Platform.Scripting;
using Tests.Common;

namespace Shell.Tests.scripthost;

[Collection("Engine")]
public sealed class ScriptComponentTests : IDisposable
{
    /// <summary>
    /// The 1 selects the overload with one generic parameter, and the empty type array the one
    /// without arguments, so other overloads of the same name can't make the lookup ambiguous.
    /// </summary>
    private static readonly MethodInfo AddComponentOfT = typeof(Node).GetMethod(nameof(Node.AddComponent), 1, Type.EmptyTypes)!;
    private static readonly MethodInfo GetComponentOfT = typeof(Node).GetMethod(nameof(Node.GetComponent), 1, Type.EmptyTypes)!;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine and the log capture are in
    /// place when Init runs.
    /// </summary>
    private readonly EngineScope _scope = new();
    /// <summary>
    /// Not readonly, because TracesSinceLastLook swaps in a fresh capture at each call.
    /// </summary>
    private LogCapture _log = Log.Capture();
    private readonly ScriptDomain _domain;

    public ScriptComponentTests()
    {
        ScriptHost.Instance.Init(ScriptFixtures.WritePackaged(ScriptImages.Game, _scope.DataDirectory));
        // Read after Init, since Init replaces the domain; a reference taken earlier would be to
        // one without the fixture's types.
        _domain = ScriptHost.ADmainInstance;
    }

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    private Type ScriptType(string name) => _domain.FindType(name)!;

    // The engine's generic methods, called as compiled code calls them.
    private object Add(Node node, string type) => AddComponentOfT.MakeGenericMethod(ScriptType(type)).Invoke(node, BindingFlags.DoNotWrapExceptions, null, null, null)!;
    /// <summary>
    /// DoNotWrapExceptions lets an exception from the engine call arrive as itself instead of
    /// inside a TargetInvocationException; the destroyed-node test relies on that to see the
    /// NullReferenceException.
    /// </summary>
    private object? Get(Node node, string type) => GetComponentOfT.MakeGenericMethod(ScriptType(type)).Invoke(node, BindingFlags.DoNotWrapExceptions, null, null, null);

    /// <summary>
    /// GetMethod by name finds public methods, so a script method called here must be public and
    /// not overloaded. Unlike Add and Get, an exception it throws arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static object? Call(object target, string method) => target.GetType().GetMethod(method)!.Invoke(target, null);
    /// <summary>
    /// Tries a public property first and falls back to a public field, so a test need not know
    /// which of the two the script declares.
    /// </summary>
    private static object? Read(object target, string member) =>
        target.GetType().GetProperty(member) is { } p ? p.GetValue(target) : target.GetType().GetField(member)!.GetValue(target);

    /// <summary>
    /// Returns the traces logged since the previous call, or since construction for the first. The
    /// lines are read before the capture is disposed, and its successor starts empty.
    /// </summary>
    private string[] TracesSinceLastLook()
    {
        var lines = _log.Traces();
        _log.Dispose();
        _log = Log.Capture();
        return lines;
    }

    [Fact]
    public void On_an_active_node_the_add_call_runs_the_constructor_creation_enabled_and_first_frame_methods()
    {
        var node = new Node("hero");

        var walker = Add(node, "Game.Walker");

        // No frame has been stepped yet, so all four methods, Start included, ran inside the add
        // call.
        Assert.Equal(["Walker.ctor", "Walker.Awake on hero", "Walker.OnEnable", "Walker.Start"], TracesSinceLastLook());
        Assert.Equal("Game.Walker", walker.GetType().FullName);
        // The node lists the wrapper, not the script object. The two refer to each other through
        // ScriptObject and Host, and both directions are checked.
        var wrapper = Assert.IsType<ScriptComponentAdapter.Adaptor>(Assert.Single(node.Components));
        Assert.Same(walker, wrapper.ScriptObject);
        Assert.Same(wrapper, ((ScriptComponent)walker).Host);

        _scope.Step(2);
        Assert.Equal(["Walker.Update", "Walker.Update"], TracesSinceLastLook());
    }

    [Fact]
    public void On_an_inactive_node_the_enabled_method_waits_for_the_activation()
    {
        var node = new Node("hero");
        node.SetActive(false);

        Add(node, "Game.Walker");
        _scope.Step();
        // After a whole frame on the inactive node, Start has run but neither OnEnable nor Update
        // has.
        Assert.Equal(["Walker.ctor", "Walker.Awake on hero", "Walker.Start"], TracesSinceLastLook());

        node.SetActive(true);
        // Checked before the next step, so OnEnable ran inside SetActive itself. Start isn't
        // repeated.
        Assert.Equal(["Walker.OnEnable"], TracesSinceLastLook());
        _scope.Step();
        Assert.Equal(["Walker.Update"], TracesSinceLastLook());
    }

    [Theory]
    [InlineData("script disables itself", new[] { "Walker.OnDisable" })]
    [InlineData("node deactivated", new[] { "Walker.OnDisable" })]
    [InlineData("focus lost", new[] { "Walker.OnApplicationFocus False" })]
    [InlineData("paused", new[] { "Walker.OnApplicationPause True" })]
    [InlineData("quit", new[] { "Walker.OnApplicationQuit" })]
    [InlineData("script destroys itself", new[] { "Walker.Update", "Walker.OnDisable", "Walker.OnDestroy" })]
    [InlineData("script destroys itself now", new[] { "Walker.OnDisable", "Walker.OnDestroy" })]
    public void The_wrapper_forwards_the_engines_events_to_the_script_object(string happening, string[] traces)
    {
        var node = new Node("hero");
        var walker = Add(node, "Game.Walker");
        // Throws away the creation traces, so the expected arrays hold just what the event causes.
        TracesSinceLastLook();

        switch (happening)
        {
            case "script disables itself": Call(walker, "TurnOff"); break;
            case "node deactivated": node.SetActive(false); break;
            case "focus lost": _scope.Engine.SetFocus(false); break;
            case "paused": _scope.Engine.SetPaused(true); break;
            case "quit": _scope.Engine.Quit(); break;
            // Remove takes effect during the next frame, after one more Update, hence three
            // traces; RemoveNow below needs no step and gives two.
            case "script destroys itself": Call(walker, "Remove"); _scope.Step(); break;
            case "script destroys itself now": Call(walker, "RemoveNow"); break;
        }

        Assert.Equal(traces, TracesSinceLastLook());
    }

    [Fact]
    public void Members_the_script_inherits_reach_its_wrapper()
    {
        var node = new Node("hero");
        var walker = (ScriptComponent)Add(node, "Game.Walker");
        var wrapper = walker.Host!;

        Assert.Equal("hero", Read(walker, "NodeName"));
        Assert.Same(node, walker.Node);
        Assert.Equal(wrapper.InstanceId, walker.InstanceId);
        // The script object takes its identity from the wrapper: instance id and hash code are the
        // wrapper's own.
        Assert.Equal(wrapper.GetHashCode(), walker.GetHashCode());
        Call(walker, "TurnOff");
        Assert.False(wrapper.enabled);
        Assert.False(walker.enabled);
        Assert.Equal(false, Read(walker, "IsGone"));

        Call(walker, "Remove");
        // The removal is completed by this frame. The test's references keep both objects
        // reachable, so their state can still be read afterwards.
        _scope.Step();

        Assert.True(wrapper.IsDestroyed);
        Assert.Equal(true, Read(walker, "IsGone"));
        Assert.False(walker.IsAlive());
        Assert.Empty(node.Components);
    }

    [Fact]
    public void Get_finds_a_script_component_by_its_exact_class_only_the_first_of_two()
    {
        var node = new Node("hero");
        var runner = Add(node, "Game.Runner");
        var first = Add(node, "Game.Walker");
        Add(node, "Game.Walker");

        Assert.Same(runner, Get(node, "Game.Runner"));
        // The runner was added before both walkers, so a lookup that accepted just any script
        // wrapper would return it here.
        Assert.Same(first, Get(node, "Game.Walker"));
        Assert.Null(Get(node, "Game.Silent"));
        Assert.Null(Get(new Node("empty"), "Game.Walker"));
        var runnerOnly = new Node("runner only");
        Add(runnerOnly, "Game.Runner");
        // With no walker on the node the answer is null, not the script object of the other class.
        Assert.Null(Get(runnerOnly, "Game.Walker"));
    }

    private sealed class HostPart : Component { }

    [Fact]
    public void Host_component_types_go_through_the_generic_methods_as_the_engine_handles_them()
    {
        var node = new Node("hero");

        var part = node.AddComponent<HostPart>();

        Assert.Same(part, Assert.Single(node.Components));
        Assert.Same(part, node.GetComponent<HostPart>());
        Assert.Same(part, ScriptComponentAdapter.GetComponent(_domain, node, typeof(HostPart)));
        // Adds a second HostPart to the same node, so it has to come after the checks that expect
        // a single component.
        Assert.IsType<HostPart>(ScriptComponentAdapter.AddComponent(_domain, node, typeof(HostPart)));
    }

    [Fact]
    public void A_script_class_deriving_from_the_component_base_directly_is_an_ordinary_component()
    {
        var node = new Node("hero");

        var plain = Add(node, "Game.Plain");

        Assert.Equal(["Plain.Awake"], TracesSinceLastLook());
        // The script object itself is in the component list here, with no wrapper around it,
        // unlike a class such as Game.Walker.
        Assert.Same(plain, Assert.Single(node.Components));
        Assert.Same(plain, Get(node, "Game.Plain"));
    }

    [Fact]
    public void A_script_component_without_event_methods_or_a_parameterless_constructor_still_adds()
    {
        var node = new Node("hero");

        var silent = Add(node, "Game.Silent");
        var unbuilt = Add(node, "Game.Unbuilt");
        _scope.Step(2);

        Assert.Equal("Game.Silent", silent.GetType().FullName);
        // Size is 0, the default of an int, both here and in the Awake trace below: the class is
        // added and woken although it has no parameterless constructor to run.
        Assert.Equal(0, Read(unbuilt, "Size"));
        Assert.Equal(["Unbuilt.Awake Size=0 enabled=True"], TracesSinceLastLook());
    }

    [Fact]
    public void Adding_or_getting_on_a_destroyed_node_is_a_null_reference_error()
    {
        var node = new Node("gone");
        EngineObject.DestroyImmediate(node);

        Assert.Throws<NullReferenceException>(() => Add(node, "Game.Walker"));
        Assert.Throws<NullReferenceException>(() => Get(node, "Game.Walker"));
        // Walker's constructor would leave a trace, so an empty list shows that the add call
        // failed before creating a script object.
        Assert.Empty(TracesSinceLastLook());
    }

    [Fact]
    public void A_script_iterator_runs_as_a_routine_of_the_wrapper_and_waits_as_its_explicit_current_value_says()
    {
        var node = new Node("guard");

        var patrol = Add(node, "Game.Patrol");
        var routine = (Routine)Read(patrol, "Running")!;
        Assert.IsType<ScriptComponentAdapter.Adaptor>(routine.Owner);
        // The iterator runs up to its first wait within the add call, before any frame.
        Assert.Equal(["Route begin"], TracesSinceLastLook());

        _scope.Step(dt: 0.25f);
        Assert.Equal(["Route after a frame", "Countdown 2"], TracesSinceLastLook());
        // Countdown 2 came in the previous frame. Three frames of 0.25 s make 0.75 s and wake
        // nothing; the fourth completes one second and gives Countdown 1, and four more give Route
        // end. 0.25 is exact in binary, so the sums carry no rounding error.
        _scope.Step(3, dt: 0.25f);
        Assert.Empty(TracesSinceLastLook());
        _scope.Step(dt: 0.25f);
        Assert.Equal(["Countdown 1"], TracesSinceLastLook());
        _scope.Step(4, dt: 0.25f);
        Assert.Equal(["Route end"], TracesSinceLastLook());
        Assert.True(routine.IsDone);
    }
}
