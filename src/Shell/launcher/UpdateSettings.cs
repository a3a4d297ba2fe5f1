using TALVOR;

/// <summary>How the launcher downloads: the build's settings (docs/build-settings.md), or a test's own.</summary>
/// <param name="StallSeconds">Seconds without a byte after which a request fails and is retried.</param>
/// <param name="MaxDownloadBytes">The largest file taken; a longer body fails its attempt.</param>
/// <param name="Resume">Whether a cut download continues from what it had received.</param>
/// <param name="Parallel">How many files download at once.</param>
/// <param name="PauseSeconds">The wait after each download that succeeded.</param>
internal sealed record UpdateSettings(int StallSeconds, long MaxDownloadBytes, bool Resume, int Parallel, float PauseSeconds)
{
    /// <summary>The wait before a failed download or version-file request is tried again.</summary>
    public const float RetrySeconds = 1;

    /// <summary>The wait before a download that found the storage full is tried again, so the disk isn't filled again and again.</summary>
    public const float StorageFullRetrySeconds = 5;

    /// <summary>The longest wait before a version file that was refused is fetched again; the wait doubles from <see cref="RetrySeconds"/> up to it.</summary>
    public const float MaxRefusedRetrySeconds = 30;

    public static UpdateSettings FromBuild() => new(BuildInfo.DownloadStallSeconds, BuildInfo.MaxDownloadBytes, BuildInfo.ResumeDownloads,
        BuildInfo.ParallelDownloads, BuildInfo.PauseAfterDownloadSeconds);
}
