using Platform.Device;
using Platform.Input;

namespace Platform.Hosting;

/// <summary>What the host program tells the engine at creation.</summary>
public sealed class EngineOptions
{
    /// <summary>Persistent data directory; null: the <c>--data-dir</c> argument, then the environment variable, then the user's local data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder of files packed with the app; null: "packaged" beside the executable.</summary>
    public string? PackagedDirectory { get; init; }

    /// <summary>The app's version text; null: the entry assembly's informational version.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The app's package identifier.</summary>
    public string PackageIdentifier { get; init; } = "com.talvor.shell";

    public bool IsEditor { get; init; }

    /// <summary>The scene whose load is requested at the start of the first frame, before the start-up hook; null: none.</summary>
    public string? FirstScene { get; init; }

    /// <summary>
    /// The start-up hook: run once, at the start of the first frame, after the first scene's load is
    /// requested and before it is performed (a load the hook requests comes after it). One that throws
    /// is logged, and the frame goes on.
    /// </summary>
    public Action<Engine>? BeforeFirstScene { get; init; }

    /// <summary>
    /// Frame phase 3, made once the engine's subsystems exist: input and pointer events. Null: the
    /// interface event system (<see cref="Engine.Events"/>); a stage that gives null runs no input phase.
    /// </summary>
    public Func<Engine, IFrameStage?>? Input { get; init; }

    /// <summary>
    /// Frame phase 6, made once the engine's subsystems exist: drawing. Null: none, and a window host
    /// draws the scenes.
    /// </summary>
    public Func<Engine, IFrameStage?>? Renderer { get; init; }

    /// <summary>Where the pointer's samples come from (<see cref="Pointer.Source"/>). Null: the window's mouse in a window host, else a manual source.</summary>
    public IPointerSource? PointerSource { get; init; }

    /// <summary>Where the keyboard's samples come from (<see cref="Keyboard.Source"/>). Null: the window's keyboard in a window host, else a manual source.</summary>
    public IKeyboardSource? KeyboardSource { get; init; }

    /// <summary>The device's advertising identifier (<see cref="AdvertisingId.Source"/>). Null: the platform's (<see cref="AdvertisingId.PlatformSource"/>).</summary>
    public IAdvertisingIdSource? AdvertisingIdSource { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>The persistent data directory an engine made with these options uses, whether or not one runs.</summary>
    public string ResolveDataDirectory() => AppInfo.DataDirectory(DataDirectory, PackageIdentifier);
}
