using Platform.Hosting;
using Platform.Scenes;

namespace Platform.Tests.Hosting;

/// <summary>
/// Start-up hooks of the test assembly. Every engine given this assembly runs them, so each does
/// nothing unless the test that wants it has set its flag, and records what it did in <see cref="Events"/>.
/// </summary>
internal static class StartupHookFixtures
{
    public static readonly List<string> Events = new();
    public static bool Record;
    public static bool Throw;
    public static string? LoadFromHook;

    public static void Reset()
    {
        Events.Clear();
        Record = false;
        Throw = false;
        LoadFromHook = null;
    }

    // Run in the order of their names: A, B, C, D.
    [RunBeforeFirstScene]
    public static void A_Records()
    {
        if (Record) Events.Add("hook A");
    }

    [RunBeforeFirstScene]
    private static void B_Throws()
    {
        if (!Throw) return;
        Events.Add("hook B");
        throw new InvalidOperationException("hook B failed on purpose");
    }

    [RunBeforeFirstScene]
    internal static void C_Records()
    {
        if (Record) Events.Add("hook C");
    }

    [RunBeforeFirstScene]
    public static void D_Loads()
    {
        if (LoadFromHook is { } name) Engine.Current.Scenes.LoadScene(name);
    }

    [RunBeforeFirstScene]
    public static void WithParameter(int value) => Events.Add("WithParameter " + value);

    [RunBeforeFirstScene]
    public static int WithResult()
    {
        Events.Add("WithResult");
        return 1;
    }

    [RunBeforeFirstScene]
    public static void Generic<T>() => Events.Add("Generic " + typeof(T).Name);
}

[Collection("Engine")]  // the hooks' flags are static: every engine given this assembly runs them
public sealed class StartupHookTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "platform-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = Log.Capture();
    private Engine? _engine;

    public StartupHookTests() => StartupHookFixtures.Reset();

    public void Dispose()
    {
        _engine?.Dispose();
        _log.Dispose();
        StartupHookFixtures.Reset();
        if (Directory.Exists(_dataDirectory)) Directory.Delete(_dataDirectory, recursive: true);
    }

    private static List<string> Events => StartupHookFixtures.Events;

    /// <summary>An engine that looks for hooks in this assembly, with the scenes "First", "Second" and "FromHook".</summary>
    private Engine Create(string? firstScene)
    {
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = _dataDirectory,
            LogToConsole = false,
            FirstScene = firstScene,
            StartupAssemblies = [typeof(StartupHookTests).Assembly],
        });
        foreach (var name in new[] { "First", "Second", "FromHook" })
            _engine.Scenes.Register(name, _ =>
            {
                Events.Add("build " + name);
                new Node(name + " root").AddComponent<Recorder>();
            });
        return _engine;
    }

    private sealed class Recorder : Component
    {
        protected internal override void Awake() => Events.Add("awake " + Node.name);
        protected internal override void Start() => Events.Add("start " + Node.name);
    }

    [Fact]
    public void Hooks_run_once_at_the_first_step_before_the_first_scene_is_built()
    {
        StartupHookFixtures.Record = true;
        var engine = Create("First");
        Assert.Empty(Events);

        engine.Step(1f / 60f);
        Assert.Equal(["hook A", "hook C", "build First", "awake First root", "start First root"], Events);

        engine.Scenes.LoadScene("Second");
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
        Assert.Equal(["hook A", "hook C", "build First", "awake First root", "start First root", "build Second", "awake Second root", "start Second root"], Events);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_next_hook_still_runs()
    {
        StartupHookFixtures.Record = true;
        StartupHookFixtures.Throw = true;
        var engine = Create("First");

        engine.Step(1f / 60f);

        Assert.Equal(["hook A", "hook B", "hook C", "build First"], Events.Take(4));
        Assert.Contains(_log.Errors, e => e.Contains(typeof(StartupHookFixtures).FullName + ".B_Throws") && e.Contains("hook B failed on purpose"));
        Assert.Equal("First", engine.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(nameof(StartupHookFixtures.WithParameter))]
    [InlineData(nameof(StartupHookFixtures.WithResult))]
    [InlineData(nameof(StartupHookFixtures.Generic))]
    public void A_marked_method_of_another_shape_is_not_run_and_an_error_names_it(string method)
    {
        var engine = Create(null);

        engine.Step(1f / 60f);

        Assert.DoesNotContain(Events, e => e.StartsWith(method, StringComparison.Ordinal));
        Assert.Contains(_log.Errors, e => e.Contains(typeof(StartupHookFixtures).FullName + "." + method) && e.Contains("is not run"));
    }

    [Fact]
    public void An_unregistered_first_scene_fails_the_first_step_naming_it()
    {
        var engine = Create("Nowhere");

        var e = Assert.Throws<ArgumentException>(() => engine.Step(1f / 60f));

        Assert.Contains("'Nowhere'", e.Message);
    }

    [Fact]
    public void A_load_requested_by_a_hook_follows_the_first_scene()
    {
        StartupHookFixtures.LoadFromHook = "FromHook";
        var engine = Create("First");

        engine.Step(1f / 60f);

        Assert.Equal(["build First", "awake First root", "build FromHook", "awake FromHook root", "start FromHook root"], Events);
        Assert.Equal("FromHook", engine.Scenes.ActiveScene.Name);
        Assert.Null(engine.Scenes.GetSceneByName("First"));
    }
}
