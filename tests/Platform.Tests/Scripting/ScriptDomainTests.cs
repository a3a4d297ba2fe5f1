/*
 * Runs a ScriptDomain against prebuilt script images and checks how the host reaches script code
 * by name. Most tests load an image through ScriptImages, look a type up by its full name, then
 * reflect on it, invoke it or create an instance of it; script types cannot be named in C# here,
 * so results are compared by name, text or reflection. What a script did is read from the captured
 * log, which the tests share with the engine scope as per-test state. The later tests use an empty
 * domain to check its redirection and delegate tables and its place in the engine's scene hooks.
 */
using Platform.Hosting;
using Platform.Scenes;
using Platform.Scripting;
using Platform.UI;
using Tests.Common;

namespace Platform.Tests.Scripting;

public sealed class ScriptDomainTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine scope exists before log capture
    /// starts. The test framework builds a new instance for each test, so neither is shared between
    /// tests.
    /// </summary>
    private readonly EngineScope _scope = new();
    private readonly LogCapture _log = Log.Capture();

    /// <summary>
    /// Releases in the reverse order of creation: the capture ends while the engine scope is still
    /// alive.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// A lookup covers script assemblies only: a host type such as Node gives null although it
    /// exists, just as an unknown name does.
    /// </summary>
    [Fact]
    public void Script_types_are_found_by_full_name_and_derive_from_the_hosts_own_types()
    {
        var domain = ScriptImages.Load(ScriptImages.Game);

        var walker = domain.FindType("Game.Walker");
        Assert.NotNull(walker);
        Assert.True(domain.IsScriptType(walker));
        // Reference equality matters here. If the image had bound to a second copy of the host
        // assembly, the base type would have the same name but be a different Type, and casts to
        // ScriptComponent would fail.
        Assert.Same(typeof(ScriptComponent), walker.BaseType);
        Assert.Null(domain.FindType("Platform.Scenes.Node"));
        Assert.False(domain.IsScriptType(typeof(Node)));
        Assert.Null(domain.FindType("Game.Nothing"));
    }

    [Fact]
    public void The_json_mapper_reads_and_writes_script_types_without_any_registration()
    {
        var domain = ScriptImages.Load(ScriptImages.Game);
        var settings = domain.FindType("Game.Settings")!;
        // Picks the FromJson overload with one generic parameter and one string argument, then
        // closes it over a type known only at run time.
        var fromJson = typeof(JsonUtility).GetMethod(nameof(JsonUtility.FromJson), 1, [typeof(string)])!.MakeGenericMethod(settings);

        var read = fromJson.Invoke(null, ["{\"Player\":\"ana\",\"Level\":3,\"Other\":1}"])!;

        Assert.IsType(settings, read);
        // The key Other has no counterpart in the written text, so reading tolerates unknown keys
        // and drops them.
        Assert.Equal("{\"Player\":\"ana\",\"Level\":3}", JsonUtility.ToJson(read));
    }

    /// <summary>
    /// 512 zero bytes carry no executable header, so the runtime rejects them. The failed load must
    /// also leave no entry in Assemblies.
    /// </summary>
    [Fact]
    public void Bytes_that_are_not_an_assembly_fail_with_the_runtimes_load_error()
    {
        var domain = new ScriptDomain();
        Assert.Throws<BadImageFormatException>(() => domain.Load(new MemoryStream(new byte[512])));
        Assert.Empty(domain.Assemblies);
    }

    /// <summary>
    /// The first row matches both name and count, so Start_Shop runs with 3 and leaves its trace.
    /// The next three miss on argument count, method name and type name, and each returns null
    /// without throwing. The last names a real host method, which must not be reachable: its text
    /// may not appear among the info lines.
    /// </summary>
    [Theory]
    [InlineData("TALVOR.SceneStart", "Start_Shop", new object[] { 3 }, "Start_Shop 3")]
    [InlineData("TALVOR.SceneStart", "Start_Shop", new object[0], null)]
    [InlineData("TALVOR.SceneStart", "Start_Nowhere", new object[0], null)]
    [InlineData("TALVOR.Missing", "GameStart", new object[0], null)]
    [InlineData("Platform.Core.Log", "Info", new object[] { "script host method" }, null)]
    public void Invoke_runs_the_static_method_with_that_name_and_argument_count_or_does_nothing(
        string type, string method, object[] arguments, string? trace)
    {
        var domain = ScriptImages.Load(ScriptImages.Game);

        var result = domain.Invoke(type, method, arguments);

        Assert.Null(result);
        Assert.Equal(trace is null ? [] : [trace], _log.Traces());
        Assert.DoesNotContain("script host method", _log.Infos);
    }

    [Fact]
    public void Invoke_returns_the_result_and_remembers_the_lookup()
    {
        var domain = ScriptImages.Load(ScriptImages.Game);

        var first = domain.Invoke("Game.Ranking", "Entries");
        var second = domain.Invoke("Game.Ranking", "Entries");

        Assert.Equal("a:2,b:3,c:1", string.Join(",", (List<object>)first!));
        // Only the lookup may be reused between calls. The method body runs again each time and
        // yields a new list, so a caller that changes one result does not affect the next.
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Plain reflection would wrap the failure in a TargetInvocationException. Invoke has to
    /// surface the inner exception instead and keep its stack, so that the trace still names the
    /// script method that threw.
    /// </summary>
    [Fact]
    public void An_exception_from_script_code_reaches_the_caller_with_its_own_type_and_stack()
    {
        var domain = ScriptImages.Load(ScriptImages.FailingStart);

        var e = Assert.ThrowsAny<Exception>(() => domain.Invoke("TALVOR.SceneStart", "GameStart"));

        // Compared by full name because the exception type is declared in the script image.
        Assert.Equal("TALVOR.StartFailedException", e.GetType().FullName);
        Assert.Equal("the game could not start", e.Message);
        Assert.Contains("TALVOR.SceneStart.GameStart", e.StackTrace);
    }

    [Fact]
    public void Prewarm_compiles_every_method_of_a_script_type_and_ignores_host_and_unknown_names()
    {
        var domain = ScriptImages.Load(ScriptImages.Game);
        var walker = domain.FindType("Game.Walker")!;
        // DeclaredOnly leaves out inherited methods, and GetMethods does not return constructors,
        // so this is a lower bound for what Prewarm has to compile.
        int methods = walker.GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic).Length;

        // Counting on the current thread keeps compilation by parallel tests out of the figure. It
        // also means Prewarm must do its work on the calling thread for this to pass.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        domain.Prewarm("Game.Walker");
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        // At least, not exactly: code that Prewarm itself runs for the first time may be compiled
        // in the same span.
        Assert.True(compiled >= methods, $"{compiled} methods compiled, {methods} declared");
        domain.Prewarm("Platform.Scenes.Node");
        domain.Prewarm("Game.Nothing");
        // No trace shows that compiling did not execute any logging script body.
        Assert.Empty(_log.Traces());
    }

    /// <summary>
    /// The search climbs base classes: Awake asked of Runner is found on Walker. A parameter count
    /// must match exactly (OnApplicationFocus is found with 1, not with 0), while null accepts any
    /// count. An explicit interface implementation is found under its full metadata name, interface
    /// included.
    /// </summary>
    [Theory]
    [InlineData("Game.Walker", "Awake", 0, "Game.Walker")]
    [InlineData("Game.Runner", "Awake", 0, "Game.Walker")]
    [InlineData("Game.Walker", "OnApplicationFocus", 1, "Game.Walker")]
    [InlineData("Game.Walker", "OnApplicationFocus", 0, null)]
    [InlineData("Game.Walker", "OnApplicationFocus", null, "Game.Walker")]
    [InlineData("Game.Silent", "Update", 0, null)]
    [InlineData("Game.Countdown", "System.Collections.IEnumerator.get_Current", 0, "Game.Countdown")]
    public void Script_methods_are_found_by_name_and_parameter_count_on_script_classes_only(
        string type, string name, int? parameterCount, string? declaredBy)
    {
        var domain = ScriptImages.Load(ScriptImages.Game);

        var method = domain.FindMethod(domain.FindType(type)!, name, parameterCount);

        Assert.Equal(declaredBy, method?.Method.DeclaringType!.FullName);
    }

    /// <summary>
    /// Allocation and construction are separate steps. After CreateObject the field Label is still
    /// null and nothing is logged; running the constructor on that same instance then fills the
    /// field and writes the trace.
    /// </summary>
    [Fact]
    public void A_script_object_is_made_without_its_constructor_which_can_run_later()
    {
        var domain = ScriptImages.Load(ScriptImages.Game);
        var type = domain.FindType("Game.Walker")!;

        var walker = domain.CreateObject(type);
        var label = type.GetField("Label")!;
        Assert.Null(label.GetValue(walker));
        Assert.Empty(_log.Traces());

        domain.FindConstructor(type)!.Invoke(walker);
        Assert.Equal("walker", label.GetValue(walker));
        Assert.Equal(["Walker.ctor"], _log.Traces());

        // A missing constructor is reported as null, while creating an object of a host type is
        // refused with an exception.
        Assert.Null(domain.FindConstructor(domain.FindType("Game.Unbuilt")!));
        Assert.Throws<ArgumentException>(() => domain.CreateObject(typeof(Node)));
    }

    [Fact]
    public void The_first_redirection_for_a_method_stays_in_force()
    {
        var domain = new ScriptDomain();
        // Selects the open generic AddComponent<T>() by its one type parameter and empty parameter
        // list; the redirection is keyed by this definition.
        var method = typeof(Node).GetMethod(nameof(Node.AddComponent), 1, Type.EmptyTypes)!;
        ScriptRedirection first = (_, _, _) => "first";

        Assert.True(domain.Redirections.Register(method, first));
        // A second registration reports false instead of throwing or replacing, and adds no entry
        // to Registrations.
        Assert.False(domain.Redirections.Register(method, (_, _, _) => "second"));

        Assert.Same(first, domain.Redirections.For(method));
        Assert.Equal([new ScriptRegistration(ScriptRegistrationKind.Redirection, "Platform.Scenes.Node.AddComponent<T>()")], domain.Registrations);
        // The overload taking a Type is not generic, and Register rejects it with an
        // ArgumentException.
        Assert.Throws<ArgumentException>(() => domain.Redirections.Register(typeof(Node).GetMethod(nameof(Node.AddComponent), [typeof(Type)])!, first));
    }

    /// <summary>
    /// Has the same parameters as Action&lt;int&gt; but is a different type, so converting it works
    /// only if delegates are matched by parameters.
    /// </summary>
    private delegate void Count(int n);

    [Fact]
    public void A_conversion_applies_to_its_own_shape_and_to_any_delegate_with_the_same_parameters()
    {
        var domain = new ScriptDomain();
        // The shape has to be registered before a conversion from it; without this line the next
        // one would throw, as Action<bool> does in the following test.
        domain.Delegates.RegisterAction<int>();
        domain.Delegates.RegisterConversion<Action<int>, UIAction<int>>(a => x => a(x));
        int seen = 0;
        var already = new UIAction<int>(x => seen += 100 * x);

        domain.Delegates.Convert<UIAction<int>>(new Action<int>(x => seen += x))(2);
        domain.Delegates.Convert<UIAction<int>>(new Count(x => seen += 10 * x))(3);

        // The Action<int> adds 2 and the Count adds 10 * 3, giving 32. A delegate that already has
        // the target type comes back as the same object and is not called, or hundreds would show
        // up.
        Assert.Equal(32, seen);
        Assert.Same(already, domain.Delegates.Convert<UIAction<int>>(already));
        Assert.Equal(
            ["ActionShape System.Action<System.Int32>", "DelegateConversion System.Action<System.Int32> -> Platform.UI.UIAction<System.Int32>"],
            domain.Registrations.Select(r => r.ToString()));
    }

    /// <summary>
    /// Three separate failures: no conversion to the target type, a conversion whose parameters
    /// differ from the delegate's, and a conversion from a shape not registered. The parameterless
    /// Action needs no shape registration first.
    /// </summary>
    [Fact]
    public void A_delegate_without_a_conversion_or_with_other_parameters_fails_naming_the_types()
    {
        var domain = new ScriptDomain();
        domain.Delegates.RegisterConversion<Action, UIAction>(a => () => a());

        var unregistered = Assert.Throws<InvalidOperationException>(() => domain.Delegates.Convert<UIAction<float>>(new Action<float>(_ => { })));
        var mismatched = Assert.Throws<ArgumentException>(() => domain.Delegates.Convert<UIAction>(new Action<string>(_ => { })));
        var unshaped = Assert.Throws<InvalidOperationException>(() => domain.Delegates.RegisterConversion<Action<bool>, UIAction<bool>>(a => x => a(x)));

        Assert.Contains("'Platform.UI.UIAction<System.Single>'", unregistered.Message);
        Assert.Contains("'System.Action<System.String>'", mismatched.Message);
        Assert.Contains("'Platform.UI.UIAction'", mismatched.Message);
        Assert.Contains("'System.Action<System.Boolean>', which is not a registered delegate shape", unshaped.Message);
    }

    [Fact]
    public void Unloading_an_active_domain_stops_the_engine_consulting_it()
    {
        var domain = new ScriptDomain();
        domain.Activate();
        Assert.True(domain.IsActive);
        // Activation works by placing the domain in the scene hooks, which is the reference Unload
        // has to clear; a leftover one would keep the engine calling into an unloaded domain.
        Assert.Same(domain, Engine.Current.Scenes.Hooks.Redirect);

        domain.Unload();

        Assert.False(domain.IsActive);
        Assert.Null(Engine.Current.Scenes.Hooks.Redirect);
    }
}
