using Platform.Hosting;
using TALVOR;

/// <summary>
/// The app's start-up hook, run by the engine once before the first scene loads (the shell's engine
/// is given it, <see cref="ShellEngine"/>): keeps the screen
/// awake, creates the telemetry recorder and the identifier services, and starts the chain that reads
/// the channel identifier, asks for the advertising identifier and then starts telemetry with them.
/// The chain finishes on later frames, while the loading scene runs.
/// </summary>
public static class Startgame
{
    public static void OnBeforeSceneLoadRuntimeMethod()
    {
        App.sleepTimeout = App.NeverSleep;
        if (App.isEditor)
        {
            foreach (var root in Engine.Current.Scenes.ActiveScene.RootNodes.ToArray()) root.SetActive(false);
            Engine.Current.Scenes.LoadScene(LoadingScene.Name);
        }
        ComponentSingleton<Recdata>.Init();
        var gi = ComponentSingleton<GI>.Init();
        ComponentSingleton<Channel>.Instance.RequestCID(cid =>
            gi.RequestAdvertisingId(s =>
            {
                var gaid = s.Split('|', 3)[0];
                Log.Info($"Advertising identifier: {gaid} (the platform answered '{s}')");
                ComponentSingleton<Recdata>.Instance.Reset(TALVOR.Version.RecDataUrl, TALVOR.Version.RegionID, cid, TALVOR.Version.Ver, gaid, App.deviceUniqueIdentifier);
                Log.Info($"Telemetry to {TALVOR.Version.RecDataUrl}: region {TALVOR.Version.RegionID}, channel {cid}, version {TALVOR.Version.Ver}, device {App.deviceUniqueIdentifier}");
                Recdata.StartWatch("appstart");
                Recdata.Rec("appstart");
            }));
    }
}
