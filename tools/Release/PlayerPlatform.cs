namespace Release;

/// <summary>A platform a player's download is made for: its runtime identifier, archive and the files the shell needs there.</summary>
public sealed record PlayerPlatform(string Rid, string ArchiveName, string Executable, string DrawingLibrary)
{
    public static readonly PlayerPlatform LinuxX64 = new("linux-x64", "shell-linux-x64.tar.gz", "Shell.App", "libraylib.so");
    public static readonly PlayerPlatform WindowsX64 = new("win-x64", "shell-win-x64.zip", "Shell.App.exe", "raylib.dll");

    public static readonly IReadOnlyList<PlayerPlatform> All = [LinuxX64, WindowsX64];

    public static PlayerPlatform? Named(string rid) => All.FirstOrDefault(p => p.Rid == rid);

    /// <summary>The folder at the top of the archive, which holds everything.</summary>
    public string TopFolder => "shell-" + Rid;

    public bool IsZip => ArchiveName.EndsWith(".zip", StringComparison.Ordinal);
}
