using System.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The controller of the loading scene "PreLoading": shows the loading screen, brings the resource
/// cache up to date with the resource server and hands over to the script host. Its operations are
/// spread over the files Preload.*.cs: the update sequence, the download of one file, the first-run
/// unpacking.
/// </summary>
public sealed partial class Preload : Component
{
    /// <summary>The cache directory's name in the persistent data directory.</summary>
    public const string cachesubpath = "dcache";
    /// <summary>The version record's file name, in the cache and on the server.</summary>
    public const string finfo = "info.txt";
    /// <summary>The packed first-run resources, in the packaged-files folder and in the cache.</summary>
    public const string reszip = "res.zip";
    /// <summary>Seconds between progress refreshes while a file downloads.</summary>
    public const float dtimeout = 0.1f;

    /// <summary>The script assembly's file name in the cache.</summary>
    public const string ScriptAssemblyFile = "zkgame.dat";

    /// <summary>Platform folder on the server.</summary>
    public string ospath = "android";
    public Text progress = null!;
    public Image pro = null!;
    public Node pnup = null!;
    public Node pnredown = null!;
    public Stopwatch sw = null!;
    public int downcount;
    public int downcomplete;
    public string cachepath = "";
    public string dllpath = "";

    // The update this loading screen drives and draws.
    private ResourceUpdater _updater = null!;

    /// <summary>Deletes the cache directory with everything in it, if it exists. For the script; the shell never calls it.</summary>
    public static void ClearCache()
    {
        var path = Path.Combine(App.persistentDataPath, cachesubpath);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Set-up before the first frame, then the update routine.</summary>
    protected override void Start()
    {
        var canvas = Node.FindAbsolute("/Canvas") ?? throw new InvalidOperationException("The loading scene has no node /Canvas.");
        pnup = Find(canvas, "Pn_up");
        pnredown = Find(canvas, "Pn_confirm");
        pnup.Hide();
        pnredown.Hide();
        pnredown.OnButtonClickAtChild("dlg/btCancel", () => pnredown.Hide());
        pnredown.OnButtonClickAtChild("dlg/btOK", Reload);
        canvas.OnButtonClickAtChild("Pn_loading/btreload", () => pnredown.Show());
        canvas.FindChildComponent<Text>("Pn_loading/vertxt")!.Content = TALVOR.Version.Ver;

        progress = canvas.FindChildComponent<Text>("Pn_loading/probargroup/probartxt")
            ?? throw new InvalidOperationException("The loading scene's progress text has no text label.");
        pro = canvas.FindChildComponent<Image>("Pn_loading/probargroup/probarbg/probar")
            ?? throw new InvalidOperationException("The loading scene's progress bar has no image.");
        Show("Check the resoures file ...", 0);

        downcount = 0;
        downcomplete = 0;
        cachepath = Path.Combine(App.persistentDataPath, cachesubpath);
        dllpath = Path.Combine(cachepath, ScriptAssemblyFile);
        sw = new Stopwatch();
        _updater = new ResourceUpdater(cachepath, () => TALVOR.Version.DownResUrl + "/" + ospath + "/", App.version, UpdateSettings.FromBuild(), sw,
            Draw, routine => StartRoutine(routine));

        StartRoutine(UpdateRes());
    }

    protected override void OnDestroy() => _updater?.Release();

    /// <summary>The reload confirmation: stop everything, forget the version record and begin anew.</summary>
    private void Reload()
    {
        pnredown.Hide();
        Log.Info("Reload confirmed: the version record is deleted and the update starts again.");
        StopAllRoutines();
        _updater.Release();
        var record = Path.Combine(cachepath, finfo);
        if (File.Exists(record)) File.Delete(record);
        Engine.Current.Scenes.LoadScene(LoadingScene.Name);
    }

    private void Show(string text, float fill)
    {
        progress.Content = text;
        pro.FillAmount = fill;
    }

    private static Node Find(Node canvas, string path) =>
        canvas.Find(path) ?? throw new InvalidOperationException($"The loading scene has no node /Canvas/{path}.");
}
