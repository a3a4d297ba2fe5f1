/// <summary>What the resource update is doing, for the loading screen to show.</summary>
internal enum UpdateStep
{
    /// <summary>Copying the first-run archive out of the app.</summary>
    Unpacking,
    /// <summary>Unpacking the first-run archive into the cache.</summary>
    UnpackingArchive,
    /// <summary>Requesting the server's version file.</summary>
    Checking,
    /// <summary>The version file could not be fetched or was refused; <see cref="UpdateStatus.Failures"/> attempts so far.</summary>
    CheckFailed,
    /// <summary>A download attempt begins.</summary>
    DownloadStarting,
    /// <summary>A download is under way.</summary>
    Downloading,
    /// <summary>A download attempt failed.</summary>
    DownloadFailed,
    /// <summary>A download attempt failed because the storage is full.</summary>
    StorageFull,
    /// <summary>A file has arrived.</summary>
    Downloaded,
}

/// <summary>
/// One report of the resource update: the step, the file's position among <see cref="Count"/> files to
/// download, the received share of it (0 to 1), the speed in bytes a second (null before the first
/// measurement) and the failed attempts so far.
/// </summary>
internal readonly record struct UpdateStatus(UpdateStep Step, int Position = 0, int Count = 0, float Fraction = 0, ulong? BytesPerSecond = null, int Failures = 0);

/// <summary>How a resource update ended.</summary>
internal enum UpdateOutcome
{
    /// <summary>Still running.</summary>
    Running,
    /// <summary>The cache matches the server's version file and the record is written.</summary>
    Ready,
    /// <summary>The resources need a newer app (<see cref="ResourceUpdater.Remote"/> says which and where).</summary>
    NeedsNewApp,
    /// <summary>The server's version file was empty.</summary>
    EmptyVersionFile,
    /// <summary>The cache directory can't be made, or an old file can't be removed.</summary>
    CannotWrite,
    /// <summary>An entry was refused (its path leaves the cache or is one the cache keeps), or its file is missing after its download.</summary>
    RemoteFileError,
    /// <summary>The record could not be written (<see cref="ResourceUpdater.Failure"/> says why).</summary>
    RecordNotWritten,
}
