using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Scenes;
using Platform.Web;
using TALVOR;

/// <summary>
/// Brings the resource cache up to date with the server's version file, without a scene: unpacks the
/// first-run archive into an empty cache, fetches the version file (retried every second without
/// limit), compares it with the cache's record, downloads what differs (each file retried without limit,
/// checked against its SHA-256 tag), records the new state, and reports each step as an
/// <see cref="UpdateStatus"/>. Its routines run on the caller's component, which draws the reports.
/// <para>
/// What it never trusts: a cached record that doesn't parse counts as none; files that an update cut
/// short was replacing are checked against their tags (<see cref="UpdateJournal"/>); whatever stands
/// where a file must go is cleared. Every request fails after <see cref="UpdateSettings.StallSeconds"/>
/// without a byte, every body is bounded, a full storage is retried slowly, and a digest that differs
/// or a file gone from the server makes it read the version file again before the next attempt, in case a release came
/// out meanwhile.
/// </para>
/// </summary>
internal sealed class ResourceUpdater
{
    private readonly string _cache;
    private readonly Func<string> _downloadRoot;
    private string _root = "";
    private readonly string _appVersion;
    private readonly UpdateSettings _settings;
    private readonly Stopwatch _stopwatch;
    private readonly Action<UpdateStatus> _report;
    private readonly Func<IEnumerator, Routine?> _startWorker;
    private readonly List<WebRequest> _requests = new();
    private readonly List<string> _fetched = new();
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly Queue<(string Entry, string Path)> _queue = new();
    private UpdateStatus?[] _slots = [];
    private bool _replan;
    // The record the first-run check read, so the update that follows doesn't read it again.
    private ResInfo? _knownRecord;

    /// <param name="cacheDirectory">The cache directory (a full path).</param>
    /// <param name="downloadRoot">The download root, ending in "/"; read when an update begins.</param>
    /// <param name="appVersion">The app's own version, checked against the version file's <c>mver</c>.</param>
    /// <param name="stopwatch">Measures the download under way (with several at once, the first one's).</param>
    /// <param name="report">Told each new status, at once.</param>
    /// <param name="startWorker">Starts a routine on the caller's component; used for downloads beyond the first at once.</param>
    public ResourceUpdater(string cacheDirectory, Func<string> downloadRoot, string appVersion, UpdateSettings settings, Stopwatch stopwatch,
        Action<UpdateStatus> report, Func<IEnumerator, Routine?> startWorker)
    {
        _cache = cacheDirectory;
        _downloadRoot = downloadRoot;
        _appVersion = appVersion;
        _settings = settings;
        _stopwatch = stopwatch;
        _report = report;
        _startWorker = startWorker;
    }

    /// <summary>How the last <see cref="Update"/> ended.</summary>
    public UpdateOutcome Outcome { get; private set; }

    /// <summary>The server's version file as last read.</summary>
    public ResInfo? Remote { get; private set; }

    /// <summary>The record written when the update ended <see cref="UpdateOutcome.Ready"/>.</summary>
    public ResInfo? Record { get; private set; }

    /// <summary>Why the record could not be written, when the update ended <see cref="UpdateOutcome.RecordNotWritten"/>.</summary>
    public string? Failure { get; private set; }

    /// <summary>Files to download in this update, and how many have arrived.</summary>
    public int DownloadCount { get; private set; }
    public int DownloadComplete { get; private set; }

    private string RecordPath => Path.Combine(_cache, Preload.finfo);

    /// <summary>
    /// The first-run unpacking: when the cache has no readable record, copies the app's first-run
    /// archive at <paramref name="archive"/> into the cache and unpacks it there. Without one it ends
    /// quietly and the update starts from an empty cache.
    /// </summary>
    public IEnumerator UnpackFirstRun(string archive)
    {
        if ((_knownRecord = ReadLocalRecord()) is not null) yield break;
        var target = Path.Combine(_cache, Preload.reszip);
        Log.Info($"The cache has no version record: unpacking the first-run archive {archive}");
        Recdata.StartWatch("unziprec");
        Report(new UpdateStatus(UpdateStep.Unpacking));

        var request = Request(archive, new FileDownloadHandler(target, _settings.MaxDownloadBytes));
        yield return Send(request);
        bool failed = request.IsNetworkError || request.IsHttpError;
        if (failed) Log.Warning($"The first-run archive {archive} could not be copied ({request.Error}); the update goes on with an empty cache.");
        Release(request);
        if (failed) yield break;

        Report(new UpdateStatus(UpdateStep.UnpackingArchive));
        FirstRunArchive.Unpack(target, _cache);
        Recdata.Rec("unzip", new { unziptime = Recdata.StopWatch("unziprec") });
        yield return null;
    }

    /// <summary>
    /// The update: the version file, the app version check, the download of every entry that differs
    /// from the cache's record, and the new record. Ends with <see cref="Outcome"/> set.
    /// </summary>
    public IEnumerator Update()
    {
        Outcome = UpdateOutcome.Running;
        _root = _downloadRoot();
        _fetched.Clear();
        bool first = true;
        ResInfo? local = null;
        HashSet<string> journal = new();
        while (true)
        {
            yield return FetchVersionFile();
            if (Outcome != UpdateOutcome.Running) yield break;
            var remote = Remote!;
            if (DottedVersion.Compare(remote.mver, _appVersion) > 0)
            {
                Log.Warning($"Version check: the resources need app version {remote.mver}, this app is {_appVersion}: " +
                            $"the new-version panel is shown ({(string.IsNullOrEmpty(remote.url) ? "no address" : remote.url)}).");
                Outcome = UpdateOutcome.NeedsNewApp;
                yield break;
            }
            if (first)
            {
                Log.Info($"Version check: the resources need app version {remote.mver}, this app is {_appVersion}: they may be used.");
                if (!TryCreateCache())
                {
                    Outcome = UpdateOutcome.CannotWrite;
                    yield break;
                }
                local = _knownRecord ?? ReadLocalRecord();
                _knownRecord = null;
                journal = UpdateJournal.Read(_cache);
                if (journal.Count > 0) Log.Warning($"An update was cut short: {journal.Count} files it was replacing are checked against their tags.");
            }

            var (completed, missing) = ResourceListDiff.Compare([.. local?.filelist ?? [], .. _fetched], remote.filelist, entry => IsCached(entry, journal));
            if (first)
            {
                Log.Info($"{missing.Count} of {remote.filelist.Count} files to download, {completed.Count} already in the cache " +
                         $"(its record: {(local is null ? "none" : $"ver {local.ver}, {local.filelist.Count} files")})");
                DownloadCount = missing.Count;
                DownloadComplete = 0;
                Recdata.StartWatch("downfile");
                Recdata.Rec("downfile_start", new { downcount = DownloadCount });
            }
            else
            {
                Log.Info($"The version file read again: {missing.Count} files left to download (ver {remote.ver}).");
                DownloadCount = DownloadComplete + missing.Count;
            }
            if (missing.Count > 0)
            {
                journal.UnionWith(missing.Select(ResInfo.PathOf));
                UpdateJournal.Write(_cache, journal);
            }
            first = false;

            int fetchedBefore = _fetched.Count;
            yield return DownloadAll(missing);
            if (Outcome != UpdateOutcome.Running) yield break;
            if (_replan) continue;
            completed.AddRange(_fetched.Skip(fetchedBefore));

            if (DownloadComplete != DownloadCount)
            {
                Log.Error($"{DownloadCount - DownloadComplete} of {DownloadCount} files were not fetched; the update stops.");
                Outcome = UpdateOutcome.RemoteFileError;
                yield break;
            }
            Recdata.Rec("downfile_end", new { durationtime = Recdata.StopWatch("downfile") });
            // Part and resume files are left only by downloads: this update's, or those of one cut short.
            WriteRecord(remote, completed, dropLeftovers: journal.Count > 0);
            yield break;
        }
    }

    /// <summary>
    /// Drops the cached files at <paramref name="paths"/> and their entries from the record, so that the
    /// next <see cref="Update"/> fetches them again.
    /// </summary>
    public void Forget(IReadOnlyCollection<string> paths)
    {
        _knownRecord = null;
        if (ReadLocalRecord() is { } record)
        {
            record.filelist = record.filelist.Where(e => !paths.Contains(ResInfo.PathOf(e))).ToList();
            record.filecount = record.filelist.Count;
            AtomicFile.WriteText(RecordPath, JsonUtility.ToJson(record) + "\n");
        }
        foreach (var path in paths)
            if (CachePath.ResolveResource(_cache, path) is { } file && File.Exists(file)) File.Delete(file);
    }

    /// <summary>Aborts the requests under way; their partial files are dropped (or kept to resume).</summary>
    public void Release()
    {
        foreach (var request in _requests) request.Dispose();
        _requests.Clear();
    }

    /// <summary>
    /// Fetches <paramref name="fileurl"/> into <paramref name="savefileurl"/> as one file at
    /// <paramref name="position"/> of <see cref="DownloadCount"/>, retrying every failed attempt without
    /// limit. Ends once the file has arrived, or, when <paramref name="onStale"/> is given (which it is
    /// told), after an attempt that found the file changed or gone on the server: a body with another
    /// digest than <paramref name="sha256"/>, or a 404 or 410 answer.
    /// </summary>
    public IEnumerator DownloadFile(string fileurl, string savefileurl, string? sha256, int position, int slot = 0, Action? onStale = null)
    {
        var stopwatch = slot == 0 ? _stopwatch : new Stopwatch();
        int failures = _failures.GetValueOrDefault(savefileurl);
        ulong? speed = null;
        while (true)
        {
            var handler = sha256 is null
                // Only a digest can tell a resumed body spliced from two versions of a file: without one, no resuming.
                ? new FileDownloadHandler(savefileurl, _settings.MaxDownloadBytes)
                : new VerifiedFileDownloadHandler(savefileurl, sha256, _settings.MaxDownloadBytes, _settings.Resume);
            var request = Request(fileurl, handler);
            handler.PrepareResume(request);
            if (handler.ResumeOffset > 0) Log.Info($"Resuming {fileurl} from byte {handler.ResumeOffset}");

            ReportSlot(slot, new UpdateStatus(UpdateStep.DownloadStarting, position, DownloadCount, 0, speed, failures));
            stopwatch.Restart();
            Send(request);
            yield return WaitEndOfFrame.Instance;

            while (!request.IsDone)
            {
                speed = Speed(stopwatch, request.DownloadedBytes);
                ReportSlot(slot, new UpdateStatus(UpdateStep.Downloading, position, DownloadCount, request.Progress, speed, failures));
                yield return new WaitSeconds(Preload.dtimeout);
            }

            stopwatch.Stop();
            float wait;
            bool done = false, stale = false;
            if (request.IsNetworkError || request.IsHttpError)
            {
                _failures[savefileurl] = ++failures;
                // A status of 400 or more names the fault better than what its body did to the digest check.
                var reason = request.ResponseCode >= 400 ? $"HTTP {request.ResponseCode}" : request.Error;
                Log.Warning($"Download of {fileurl} failed ({reason}); attempt {failures}.");
                wait = request.IsStorageFull ? UpdateSettings.StorageFullRetrySeconds : UpdateSettings.RetrySeconds;
                ReportSlot(slot, new UpdateStatus(request.IsStorageFull ? UpdateStep.StorageFull : UpdateStep.DownloadFailed, position, DownloadCount, 0, speed, failures));
                // The file changed or went away on the server: a release may have come out since the version file was read.
                stale = handler is VerifiedFileDownloadHandler { Mismatched: true } && request.ResponseCode < 400 || request.ResponseCode is 404 or 410;
            }
            else
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Downloaded {0} to {1}: {2} bytes in {3:F2} s{4}", fileurl, savefileurl,
                    request.DownloadedBytes, stopwatch.Elapsed.TotalSeconds, failures == 0 ? "" : $", after {failures} failed attempts"));
                speed = Speed(stopwatch, request.DownloadedBytes);
                ReportSlot(slot, new UpdateStatus(UpdateStep.Downloaded, position, DownloadCount, 1, speed, failures));
                done = true;
                wait = _settings.PauseSeconds;
            }

            if (wait > 0) yield return new WaitSeconds(wait);
            Release(request);
            if (done) yield break;
            if (stale && onStale is not null)
            {
                onStale();
                yield break;
            }
        }
    }

    /// <summary>The version file, retried until one arrives; <see cref="Remote"/> is it, or <see cref="Outcome"/> says why there is none.</summary>
    private IEnumerator FetchVersionFile()
    {
        int attempts = 0, refusals = 0;
        while (true)
        {
            var body = new MemoryDownloadHandler(Preload.MaxVersionFileBytes);
            var request = Request(_root + Preload.finfo + "?t=" + DateTime.Now.ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture), body);
            Report(new UpdateStatus(UpdateStep.Checking));
            yield return Send(request);

            string? fault = null;
            VersionFileReader.Result read = default;
            if (body.IsTooLong) fault = $"it is longer than {Preload.MaxVersionFileBytes} bytes";
            else if (!request.IsNetworkError && !request.IsHttpError)
            {
                read = VersionFileReader.Read(body.Data);
                fault = read.Fault;
            }
            var url = request.Url;
            var error = request.Error;
            bool failed = request.IsNetworkError || request.IsHttpError;
            Release(request);

            if (fault is not null)
            {
                attempts++;
                refusals++;
                float wait = Math.Min(UpdateSettings.RetrySeconds * (1 << Math.Min(refusals - 1, 10)), UpdateSettings.MaxRefusedRetrySeconds);
                Log.Warning($"The version file {url} is refused: {fault}; attempt {attempts}, the next in {wait:0} s.");
                Report(new UpdateStatus(UpdateStep.CheckFailed, Failures: attempts));
                yield return new WaitSeconds(wait);
                continue;
            }
            if (failed)
            {
                attempts++;
                Log.Warning($"The version file {url} could not be fetched ({error}); attempt {attempts}.");
                Report(new UpdateStatus(UpdateStep.CheckFailed, Failures: attempts));
                yield return new WaitSeconds(UpdateSettings.RetrySeconds);
                continue;
            }
            if (read.Record is null)
            {
                Log.Error("The server's version file is empty; the update stops.");
                Outcome = UpdateOutcome.EmptyVersionFile;
                yield break;
            }
            Remote = read.Record;
            Log.Info($"Fetched the version file {url}: ver {Remote.ver}, dver {Remote.dver}, mver {Remote.mver}, {Remote.filelist.Count} files");
            yield break;
        }
    }

    /// <summary>Downloads <paramref name="missing"/>, <see cref="UpdateSettings.Parallel"/> at once; stops early when a digest differed (<see cref="_replan"/>).</summary>
    private IEnumerator DownloadAll(List<string> missing)
    {
        _replan = false;
        _queue.Clear();
        foreach (var entry in missing)
        {
            var relative = ResInfo.PathOf(entry);
            if (CachePath.ResolveResource(_cache, relative) is null)
            {
                Log.Error($"The version file's entry '{entry}' is not fetched: its path would leave the cache or names a file the cache keeps for itself.");
                continue;
            }
            _queue.Enqueue((entry, relative));
        }
        int workers = Math.Min(_settings.Parallel, _queue.Count);
        _slots = new UpdateStatus?[Math.Max(workers, 1)];
        if (workers <= 1)
        {
            yield return Worker(0);
            yield break;
        }
        var running = new List<Routine>();
        for (int i = 1; i < workers; i++)
            if (_startWorker(Worker(i)) is { } routine) running.Add(routine);
        yield return Worker(0);
        foreach (var routine in running) yield return routine;
    }

    /// <summary>Takes entries from the queue and downloads each until the queue is empty, the update ended or must read the version file again.</summary>
    private IEnumerator Worker(int slot)
    {
        while (!_replan && Outcome == UpdateOutcome.Running && _queue.TryDequeue(out var next))
        {
            var target = CachePath.ResolveResource(_cache, next.Path)!;
            if (!TryClearWay(target))
            {
                Outcome = UpdateOutcome.CannotWrite;
                yield break;
            }
            var tag = ResInfo.TagOf(next.Entry);
            bool stale = false;
            yield return DownloadFile(_root + next.Path, target, VerifiedFileDownloadHandler.IsDigest(tag) ? tag : null,
                DownloadComplete + 1, slot, () => stale = true);
            if (stale)
            {
                _replan = true;
                yield break;
            }
            if (File.Exists(target))
            {
                _fetched.Add(next.Entry);
                DownloadComplete++;
            }
        }
        _slots[slot] = null;
    }

    private void WriteRecord(ResInfo remote, List<string> completed, bool dropLeftovers)
    {
        remote.url = "";
        remote.filelist = completed;
        remote.filecount = completed.Count;
        try
        {
            AtomicFile.WriteText(RecordPath, JsonUtility.ToJson(remote) + "\n");
            UpdateJournal.Delete(_cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The cache's version record {RecordPath} could not be written: {e.Message}");
            Failure = StorageErrors.IsFull(e) ? "the storage is full" : e.Message;
            Outcome = UpdateOutcome.RecordNotWritten;
            return;
        }
        if (dropLeftovers) DropLeftovers();
        Log.Info($"The cache is up to date: resources {remote.ver}, dver {remote.dver}, {completed.Count} files");
        Record = remote;
        Outcome = UpdateOutcome.Ready;
    }

    /// <summary>The cache's record, or null when there is none or it doesn't parse as one (which is logged).</summary>
    private ResInfo? ReadLocalRecord()
    {
        if (!File.Exists(RecordPath)) return null;
        VersionFileReader.Result read;
        try
        {
            read = VersionFileReader.Read(File.ReadAllBytes(RecordPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read = new(null, e.Message);
        }
        if (read.Fault is not null || read.Record is null)
            Log.Warning($"The cache's version record {RecordPath} is unreadable ({read.Fault ?? "it is empty"}): it counts as none.");
        return read.Record;
    }

    /// <summary>Whether an unchanged entry's file can be trusted: it is there and, if an update cut short was replacing it, matches its tag.</summary>
    private bool IsCached(string entry, HashSet<string> journal)
    {
        var relative = ResInfo.PathOf(entry);
        if (CachePath.ResolveResource(_cache, relative) is not { } path || !File.Exists(path)) return false;
        if (!journal.Contains(relative)) return true;
        var tag = ResInfo.TagOf(entry);
        if (!VerifiedFileDownloadHandler.IsDigest(tag)) return false;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        bool matches = Convert.ToHexString(SHA256.HashData(file)).Equals(tag, StringComparison.OrdinalIgnoreCase);
        if (!matches) Log.Warning($"{relative} differs from its tag: it is fetched again.");
        return matches;
    }

    private bool TryCreateCache()
    {
        try
        {
            Directory.CreateDirectory(_cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't create the cache directory {_cache}: {e.Message}");
        }
        return Directory.Exists(_cache);
    }

    private bool TryClearWay(string target)
    {
        try
        {
            return CachePath.ClearWay(_cache, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't remove what stands at {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes the part and resume files that cut downloads left; none is under way once the record is written.</summary>
    private void DropLeftovers()
    {
        foreach (var file in Directory.EnumerateFiles(_cache, "*", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".part", StringComparison.Ordinal) && !file.EndsWith(FileDownloadHandler.ResumeSuffix, StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Couldn't delete the leftover {file}: {e.Message}"); }
        }
    }

    private WebRequest Request(string url, DownloadHandler body)
    {
        var request = SecureWebRequest.Get(url);
        request.DownloadHandler?.Dispose();
        request.DownloadHandler = body;
        request.StallTimeoutSeconds = _settings.StallSeconds;
        return request;
    }

    private WebRequestOperation Send(WebRequest request)
    {
        _requests.Add(request);
        return request.Send();
    }

    private void Release(WebRequest request)
    {
        _requests.Remove(request);
        request.Dispose();
    }

    private void Report(UpdateStatus status) => _report(status);

    /// <summary>One download's status; with several at once, the screen shows them together.</summary>
    private void ReportSlot(int slot, UpdateStatus status)
    {
        if (_slots.Length <= 1)
        {
            _report(status);
            return;
        }
        _slots[slot] = status;
        var active = _slots.Where(s => s is not null).Select(s => s!.Value).ToList();
        ulong? speed = active.Any(s => s.BytesPerSecond is not null) ? (ulong)active.Sum(s => (double)(s.BytesPerSecond ?? 0)) : null;
        _report(status with
        {
            Position = active.Min(s => s.Position),
            Fraction = active.Average(s => s.Fraction),
            BytesPerSecond = speed,
        });
    }

    private static ulong Speed(Stopwatch stopwatch, ulong received)
    {
        double seconds = stopwatch.Elapsed.TotalSeconds;
        return seconds > 0 ? (ulong)Math.Min(received / seconds, ulong.MaxValue) : 0;
    }
}
