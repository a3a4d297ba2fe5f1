using DemoGame;

namespace TALVOR;

/// <summary>
/// The entry type the shell calls: "GameStart" once the game has been handed over, then one
/// "Start_" + scene name hook after each scene has loaded.
/// </summary>
public static class SceneStart
{
    public static void GameStart()
    {
        Log.Info($"{Theme.Title} (version {Theme.GameVersion}) started with resources {Version.resver}.");
        Scenes.RegisterAll();
        Scenes.Load(Scenes.Menu);
    }

    public static void Start_Menu() => Log.Info("Scene Menu shown.");
    public static void Start_Play() => Log.Info("Scene Play shown.");
    public static void Start_Curves() => Log.Info("Scene Curves shown.");
    public static void Start_Online() => Log.Info("Scene Online shown.");
    public static void Start_Gallery() => Log.Info("Scene Gallery shown.");
    public static void Start_Settings() => Log.Info("Scene Settings shown.");
}
