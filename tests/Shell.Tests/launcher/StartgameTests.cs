using Platform.Hosting;
using Platform.Scenes;
using TALVOR;

namespace Shell.Tests.launcher;

/// <summary>The start-up hook run by an engine given it, with no first scene of its own; and the shell's engine in an editor.</summary>
[Collection("Engine")]
public sealed class StartgameTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N"));
    private Engine? _engine;

    public void Dispose()
    {
        // The engine goes first, because on Windows a file it still held open would make deleting
        // the folder fail. The folder may not exist if the engine was never built.
        _engine?.Dispose();
        if (Directory.Exists(_dataDirectory)) Directory.Delete(_dataDirectory, recursive: true);
    }

    private Engine Start(bool isEditor)
    {
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = _dataDirectory,
            // An empty folder of packaged files of the test's own.
            PackagedDirectory = Path.Combine(_dataDirectory, "packaged"),
            LogToConsole = false,
            IsEditor = isEditor,
            FirstScene = null,
            BeforeFirstScene = _ => Startgame.OnBeforeSceneLoadRuntimeMethod(),
        });
        LoadingScene.Register(_engine.Scenes);
        return _engine;
    }

    /// <summary>The one live T; looked up without creating one.</summary>
    private static T Single<T>(Engine engine) where T : class => Assert.Single(engine.FindComponents<T>());

    private static void AssertServicesKeptAcrossLoads(Engine engine)
    {
        // Single fails on two instances as well as on none, so a service created twice is caught
        // here too.
        foreach (var service in new Component[] { Single<Recdata>(engine), Single<GI>(engine), Single<Channel>(engine) })
            Assert.Equal("KeepAcrossLoads", service.Node.Scene?.Name);
    }

    [Fact]
    public void In_the_editor_the_open_scene_is_put_away_for_the_loading_scene()
    {
        var engine = Start(isEditor: true);
        var open = new Node("OpenInEditor");
        // Establishes the state before the step, so that the equality checked afterwards is known
        // to come from it.
        Assert.NotEqual(App.NeverSleep, App.sleepTimeout);

        engine.Step(1f / 60f);

        Assert.False(open.ActiveSelf);
        Assert.Equal(LoadingScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.Single(engine.FindComponents<Preload>());
        Assert.Equal(App.NeverSleep, App.sleepTimeout);
        AssertServicesKeptAcrossLoads(engine);
    }

    [Fact]
    public void Outside_the_editor_the_hook_loads_nothing()
    {
        var engine = Start(isEditor: false);
        var open = new Node("OpenScene");
        // Taken before the step, so the later check compares the scene object itself and would
        // notice a replacement with the same name.
        var untitled = engine.Scenes.ActiveScene;
        Assert.NotEqual(App.NeverSleep, App.sleepTimeout);

        engine.Step(1f / 60f);

        Assert.True(open.ActiveInHierarchy);
        Assert.Same(untitled, engine.Scenes.ActiveScene);
        // The loading scene has been registered but must not be loaded.
        Assert.Null(engine.Scenes.GetSceneByName(LoadingScene.Name));
        Assert.Empty(engine.FindComponents<Preload>());
        Assert.Equal(App.NeverSleep, App.sleepTimeout);
        AssertServicesKeptAcrossLoads(engine);
    }

    [Fact]
    public void The_shells_engine_in_an_editor_loads_the_loading_scene_once()
    {
        _engine = ShellEngine.Create(_dataDirectory, Path.Combine(_dataDirectory, "packaged"), isEditor: true, logToConsole: false);
        var loads = new List<string>();
        _engine.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);

        _engine.Step(1f / 60f);
        _engine.Step(1f / 60f);

        Assert.Equal([LoadingScene.Name], loads);
        Assert.Single(_engine.FindComponents<Preload>());
    }
}
