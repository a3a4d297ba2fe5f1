using System.Collections;
using System.Globalization;
using System.Text;
using Platform;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Web;
using TALVOR;

public sealed partial class Preload
{
    /// <summary>Largest version file taken from the server; a longer one fails the request like a network error.</summary>
    public const int MaxVersionFileBytes = 64 * 1024 * 1024;

    private const string CannotWrite = "The local resource file cannot be written. Please check the authorization and reload the game.";

    /// <summary>
    /// The update routine: first-run unpacking, the server's version file (retried every second without
    /// limit), the app version check, the download of every entry that differs from the cache's record,
    /// the new record, and the hand-over to the script.
    /// </summary>
    public IEnumerator UpdateRes()
    {
        yield return GetLocalRes();

        var root = TALVOR.Version.DownResUrl + "/" + ospath + "/";
        int attempts = 0;
        string body;
        while (true)
        {
            var request = Get(root + finfo + "?t=" + DateTime.Now.ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture),
                new MemoryDownloadHandler(MaxVersionFileBytes));
            Show("Checking game resources ...", pro.FillAmount);
            yield return Send(request);
            if (request.IsNetworkError || request.IsHttpError)
            {
                attempts++;
                Log.Warning($"The version file {request.Url} could not be fetched ({request.Error}); attempt {attempts}.");
                Show(Format("Net connect failed, retry {0} times ...", attempts), pro.FillAmount);
                yield return new WaitSeconds(1);
                ReleaseRequest();
                continue;
            }
            body = request.Text!.Trim();
            Log.Info($"Fetched the version file {request.Url} ({body.Length} characters)");
            ReleaseRequest();
            break;
        }

        var remote = ReadRecord(body, "The server's version file");
        if (remote is null)
        {
            Log.Error("The server's version file is empty; the update stops.");
            Show("Net connect failed, quit app and reload again", pro.FillAmount);
            yield break;
        }
        Log.Info($"The server's resources: ver {remote.ver}, dver {remote.dver}, mver {remote.mver}, {remote.filelist.Count} files");

        if (DottedVersion.Compare(remote.mver, App.version) > 0)
        {
            Log.Warning($"Version check: the resources need app version {remote.mver}, this app is {App.version}: " +
                        $"the new-version panel is shown ({(string.IsNullOrEmpty(remote.url) ? "no address" : remote.url)}).");
            pnup.FindChildComponent<Platform.UI.Text>("dlg/Text")!.Content = "find new version " + remote.mver;
            var url = remote.url;
            pnup.OnButtonClickAtChild("dlg/btup", () => OpenNewVersion(url));
            pnup.ShowFront();
            yield break;
        }

        Log.Info($"Version check: the resources need app version {remote.mver}, this app is {App.version}: they may be used.");

        if (!TryCreateCache())
        {
            Show(CannotWrite, pro.FillAmount);
            yield break;
        }

        var local = File.Exists(Path.Combine(cachepath, finfo))
            ? ReadRecord(File.ReadAllText(Path.Combine(cachepath, finfo), Encoding.UTF8).Trim(), "The cache's version record")
            : null;
        var (completed, missing) = ResourceListDiff.Compare(local?.filelist ?? [], remote.filelist, IsCached);
        Log.Info($"{missing.Count} of {remote.filelist.Count} files to download, {completed.Count} already in the cache " +
                 $"(its record: {(local is null ? "none" : $"ver {local.ver}, {local.filelist.Count} files")})");

        downcount = missing.Count;
        Recdata.StartWatch("downfile");
        Recdata.Rec("downfile_start", new { downcount });
        downcomplete = 0;

        foreach (var entry in missing)
        {
            var relative = ResInfo.PathOf(entry);
            var target = CachePath.Resolve(cachepath, relative);
            if (target is null)
            {
                Log.Error($"The version file's entry '{entry}' is not fetched: its path would leave the cache.");
                continue;
            }
            if (!TryDelete(target))
            {
                Show(CannotWrite, pro.FillAmount);
                yield break;
            }
            var tag = ResInfo.TagOf(entry);
            yield return DownloadFile(root + relative, target, VerifiedFileDownloadHandler.IsDigest(tag) ? tag : null);
            if (File.Exists(target))
            {
                completed.Add(entry);
                downcomplete++;
            }
        }

        if (downcomplete != downcount)
        {
            Log.Error($"{downcount - downcomplete} of {downcount} files were not fetched; the update stops.");
            Show("The remote file error, quit app and reload again", pro.FillAmount);
            yield break;
        }

        Recdata.Rec("downfile_end", new { durationtime = Recdata.StopWatch("downfile") });

        remote.url = "";
        remote.filelist = completed;
        remote.filecount = completed.Count;
        AtomicFile.WriteText(Path.Combine(cachepath, finfo), JsonUtility.ToJson(remote) + "\n");
        Log.Info($"The cache is up to date: resources {remote.ver}, dver {remote.dver}, {completed.Count} files");

        TALVOR.Version.resver = remote.ver;
        TALVOR.Version.dver = remote.dver;

        Show("Loading the game ...", 1);
        yield return new WaitSeconds(0.1f);

        InitScriptHost();
        Recdata.Rec("loadapp", new { appstarttime = Recdata.StopWatch("appstart") });
    }

    /// <summary>
    /// The hand-over: loads the cached script assembly, makes its scene hook the handler of every
    /// completed scene load (registered once, however often the loading scene runs) and starts the game.
    /// </summary>
    public void InitScriptHost()
    {
        var host = ScriptHost.Instance;
        host.Init(dllpath);
        Log.Info($"Script assembly {dllpath} loaded (signature checked, decrypted)");
        var scenes = Engine.Current.Scenes;
        scenes.SceneLoaded -= host.OnSceneStart;
        scenes.SceneLoaded += host.OnSceneStart;
        host.StartGame();
        Log.Info("The script's GameStart returned: the game runs.");
    }

    /// <summary>A version record read from JSON; null for an empty text. A text that is no such record is an error naming <paramref name="what"/>.</summary>
    private static ResInfo? ReadRecord(string json, string what)
    {
        ResInfo? record;
        try
        {
            record = JsonUtility.FromJson<ResInfo>(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"{what} is not a version record: {e.Message}", e);
        }
        if (record is not null && (record.filelist is null || record.filelist.Contains(null!) || record.mver is null))
            throw new InvalidDataException($"{what} is not a version record: its mver or filelist is missing or holds null.");
        return record;
    }

    /// <summary>Creates the cache directory when it is missing; false when it still does not exist.</summary>
    private bool TryCreateCache()
    {
        try
        {
            Directory.CreateDirectory(cachepath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't create the cache directory {cachepath}: {e.Message}");
        }
        return Directory.Exists(cachepath);
    }

    /// <summary>Whether the file of an unchanged entry is still in the cache.</summary>
    private bool IsCached(string entry) => CachePath.Resolve(cachepath, ResInfo.PathOf(entry)) is { } path && File.Exists(path);

    /// <summary>Deletes an old file at <paramref name="path"/>; false when one is still there.</summary>
    private static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't delete the old file {path}: {e.Message}");
        }
        return !File.Exists(path);
    }

    /// <summary>Opens the new version's address; only http and https addresses are opened, any other is logged.</summary>
    private static void OpenNewVersion(string url)
    {
        try
        {
            App.OpenUrl(url);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"The new version's address is not opened: {e.Message}");
        }
    }
}
