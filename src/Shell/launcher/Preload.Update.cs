using System.Collections;
using Platform.Hosting;
using Platform.Scenes;
using TALVOR;

public sealed partial class Preload
{
    /// <summary>Largest version file taken from the server; a longer one is refused like a body that is no version file.</summary>
    public const int MaxVersionFileBytes = 64 * 1024 * 1024;

    /// <summary>How every line that says the game can't be started begins.</summary>
    internal const string CannotStart = "The game can't start: ";

    /// <summary>The telemetry event sent when the game can't be started, with the reason in its note.</summary>
    internal const string StartFailedEvent = "loadapp_fail";

    private const string CannotWrite = "The local resource file cannot be written. Please check the authorization and reload the game.";

    /// <summary>
    /// The update routine: first-run unpacking, the resource update (<see cref="ResourceUpdater"/>), and
    /// the hand-over to the script. However it ends, the screen says how: the game runs, the new-version
    /// panel, or one line saying why not.
    /// </summary>
    public IEnumerator UpdateRes() => Guarded(Run());

    /// <summary>
    /// The hand-over: loads the cached script assembly, makes its scene hook the handler of every
    /// completed scene load (registered once, however often the loading scene runs) and starts the game.
    /// </summary>
    public void InitScriptHost()
    {
        LoadScript();
        StartScript();
    }

    private IEnumerator Run()
    {
        yield return GetLocalRes();
        yield return _updater.Update();
        if (!Settled()) yield break;
        yield return HandOver();
    }

    /// <summary>
    /// Starts the script; when the cached script fails its check, its two files are dropped and fetched
    /// again once before the screen says that the game can't start.
    /// </summary>
    private IEnumerator HandOver()
    {
        for (int attempt = 0; ; attempt++)
        {
            Show("Loading the game ...", 1);
            yield return new WaitSeconds(0.1f);
            Exception? loadFailure = null;
            try
            {
                LoadScript();
            }
            catch (ScriptSignatureException e) when (e.IsRollback)
            {
                Fail("it is older than the game already played here.", e);
                yield break;
            }
            catch (Exception e)
            {
                loadFailure = e;
            }
            if (loadFailure is not null)
            {
                if (attempt > 0)
                {
                    Fail("its files failed their check again.", loadFailure);
                    yield break;
                }
                Log.Warning($"The cached script can't be loaded ({loadFailure.Message}): its files are fetched again.");
                _updater.Forget([ScriptAssemblyFile, ScriptAssemblyFile + ScriptSignature.FileSuffix]);
                yield return _updater.Update();
                if (!Settled()) yield break;
                continue;
            }

            try
            {
                StartScript();
            }
            catch (Exception e)
            {
                Fail("its start failed.", e);
                yield break;
            }
            Recdata.Rec("loadapp", new { appstarttime = Recdata.StopWatch("appstart") });
            yield break;
        }
    }

    private void LoadScript()
    {
        ScriptHost.Instance.Init(dllpath);
        Log.Info($"Script assembly {dllpath} loaded (signature checked, decrypted)");
    }

    private static void StartScript()
    {
        var host = ScriptHost.Instance;
        var scenes = Engine.Current.Scenes;
        scenes.SceneLoaded -= host.OnSceneStart;
        scenes.SceneLoaded += host.OnSceneStart;
        host.StartGame();
        Log.Info("The script's GameStart returned: the game runs.");
    }

    /// <summary>Shows how the update ended; true when the cache is up to date and the game may start.</summary>
    private bool Settled()
    {
        downcount = _updater.DownloadCount;
        downcomplete = _updater.DownloadComplete;
        switch (_updater.Outcome)
        {
            case UpdateOutcome.Ready:
                TALVOR.Version.resver = _updater.Record!.ver;
                TALVOR.Version.dver = _updater.Record.dver;
                return true;
            case UpdateOutcome.NeedsNewApp:
                var remote = _updater.Remote!;
                pnup.FindChildComponent<Platform.UI.Text>("dlg/Text")!.Content = "find new version " + remote.mver;
                pnup.OnButtonClickAtChild("dlg/btup", () => OpenNewVersion(remote.url));
                pnup.ShowFront();
                return false;
            case UpdateOutcome.EmptyVersionFile:
                Show("Net connect failed, quit app and reload again", pro.FillAmount);
                return false;
            case UpdateOutcome.CannotWrite:
                Show(CannotWrite, pro.FillAmount);
                return false;
            case UpdateOutcome.RemoteFileError:
                Show("The remote file error, quit app and reload again", pro.FillAmount);
                return false;
            default:
                Fail("its files couldn't be saved.", new IOException(_updater.Failure));
                return false;
        }
    }

    /// <summary>Says in one line that the game can't start, offering the reload button, and sends the reason.</summary>
    private void Fail(string why, Exception cause)
    {
        Log.Error($"The game can't be started: {why} {cause.GetType().Name}: {cause.Message}");
        Show(CannotStart + why + " Press Reload.", 0);
        Recdata.Rec(StartFailedEvent, new { reason = why.TrimEnd('.'), detail = $"{cause.GetType().Name}: {cause.Message}" });
    }

    /// <summary>Runs <paramref name="routine"/> (and the routines it nests) step by step; an exception ends it with the screen saying so.</summary>
    private IEnumerator Guarded(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                Log.Exception(e, "The update failed");
                Fail("the update failed.", e);
                yield break;
            }
            if (current is IEnumerator nested) stack.Push(nested);
            else yield return current;
        }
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
