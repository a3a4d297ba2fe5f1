namespace Platform;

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

    /// <summary>The scene loaded at the start of the first frame, after the start-up hooks; null: none.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Where the start-up hooks (methods marked <c>[RunBeforeFirstScene]</c>) are looked for; null: the entry assembly.</summary>
    public IReadOnlyList<System.Reflection.Assembly>? StartupAssemblies { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;
}
