using Platform.Hosting;

namespace TALVOR;

/// <summary>
/// Makes the shell's engine: the app's version and identifier from the build, the start-up hook
/// (<see cref="Startgame"/>), and the loading scene registered as the first scene. In an editor the
/// hook itself loads the loading scene (after putting the open scene away), so it is no first scene.
/// </summary>
public static class ShellEngine
{
    public static Engine Create(string? dataDirectory = null, string? packagedDirectory = null, string? appVersion = null,
        bool isEditor = false, bool logToConsole = true)
    {
        var engine = new Engine(Options(dataDirectory, packagedDirectory, appVersion, isEditor, logToConsole));
        LoadingScene.Register(engine.Scenes);
        return engine;
    }

    /// <summary>The data directory that <see cref="Create"/> gives the engine for <paramref name="dataDirectory"/>.</summary>
    public static string DataDirectory(string? dataDirectory) => Options(dataDirectory).ResolveDataDirectory();

    private static EngineOptions Options(string? dataDirectory, string? packagedDirectory = null, string? appVersion = null,
        bool isEditor = false, bool logToConsole = true) => new()
    {
        DataDirectory = dataDirectory,
        PackagedDirectory = packagedDirectory,
        AppVersion = appVersion ?? BuildInfo.AppVersion,
        PackageIdentifier = BuildInfo.PackageIdentifier,
        IsEditor = isEditor,
        LogToConsole = logToConsole,
        FirstScene = isEditor ? null : LoadingScene.Name,
        BeforeFirstScene = _ => Startgame.OnBeforeSceneLoadRuntimeMethod(),
    };
}
