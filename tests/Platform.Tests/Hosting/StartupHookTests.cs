/*
 * Steps a real engine and checks what happens around its first step: when the hook runs, when
 * scenes are built and when their components start. Create makes the engine and registers three
 * scenes, whose builders and Recorder components append to one shared list, so a test compares
 * that list with an exact sequence. Nothing is expected in it until Step is called.
 */
using Platform.Hosting;
using Platform.Scenes;

namespace Platform.Tests.Hosting;

/// <summary>The start-up hook the host gives in its options: when it runs, what it sees, what a failure does.</summary>
public sealed class StartupHookTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory, log capture and
    /// event list.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "platform-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = Log.Capture();
    private readonly List<string> _events = new();
    private Engine? _engine;

    /// <summary>
    /// The engine goes first, while the log is still captured and its data directory still exists.
    /// It is null if a test never called Create.
    /// </summary>
    public void Dispose()
    {
        _engine?.Dispose();
        _log.Dispose();
        if (Directory.Exists(_dataDirectory)) Directory.Delete(_dataDirectory, recursive: true);
    }

    /// <summary>An engine with <paramref name="hook"/> as its start-up hook and the scenes "First", "Second" and "FromHook".</summary>
    private Engine Create(string? firstScene, Action<Engine>? hook)
    {
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = _dataDirectory,
            LogToConsole = false,
            FirstScene = firstScene,
            BeforeFirstScene = hook,
        });
        // Registering after construction is early enough, because the first scene's name is looked
        // up in the first step.
        foreach (var name in new[] { "First", "Second", "FromHook" })
            _engine.Scenes.Register(name, _ =>
            {
                _events.Add("build " + name);
                // Events is assigned after AddComponent returns, so this relies on Start running
                // later, during a step.
                new Node(name + " root").AddComponent<Recorder>().Events = _events;
            });
        return _engine;
    }

    private sealed class Recorder : Component
    {
        public List<string> Events = null!;
        protected internal override void Start() => Events.Add("start " + Node.name);
    }

    [Fact]
    public void The_hook_runs_once_with_its_engine_at_the_first_step_before_the_first_scene_is_built()
    {
        Engine? given = null;
        var engine = Create("First", e => { given = e; _events.Add("hook"); });
        Assert.Empty(_events);

        engine.Step(1f / 60f);
        Assert.Equal(["hook", "build First", "start First root"], _events);

        engine.Scenes.LoadScene("Second");
        engine.Step(1f / 60f);
        // A further step with nothing to load shows that neither the hook nor a Start runs again.
        engine.Step(1f / 60f);
        Assert.Equal(["hook", "build First", "start First root", "build Second", "start Second root"], _events);
        Assert.Same(engine, given);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_first_scene_still_loads()
    {
        var engine = Create("First", _ => throw new InvalidOperationException("the hook failed on purpose"));

        engine.Step(1f / 60f);

        Assert.Contains(_log.Errors, e => e.StartsWith("The start-up hook failed", StringComparison.Ordinal) && e.Contains("the hook failed on purpose"));
        Assert.Equal("First", engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_load_requested_by_the_hook_follows_the_first_scene()
    {
        var engine = Create("First", e => e.Scenes.LoadScene("FromHook"));

        engine.Step(1f / 60f);

        // First is built but replaced before its component starts, hence no "start First root".
        Assert.Equal(["build First", "build FromHook", "start FromHook root"], _events);
        Assert.Equal("FromHook", engine.Scenes.ActiveScene.Name);
        Assert.Null(engine.Scenes.GetSceneByName("First"));
    }

    [Fact]
    public void An_unregistered_first_scene_fails_the_first_step_naming_it()
    {
        var engine = Create("Nowhere", null);

        // Neither the constructor nor Register reports the bad name; the exception comes out of
        // Step.
        var e = Assert.Throws<ArgumentException>(() => engine.Step(1f / 60f));

        Assert.Contains("'Nowhere'", e.Message);
    }
}
