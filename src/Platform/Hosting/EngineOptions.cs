using Platform.Device;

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

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>The persistent data directory an engine made with these options uses, whether or not one runs.</summary>
    public string ResolveDataDirectory() => AppInfo.DataDirectory(DataDirectory, PackageIdentifier);
}
