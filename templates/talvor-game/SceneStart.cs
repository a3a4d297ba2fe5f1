using Platform;
using Platform.Hosting;

namespace TALVOR;

/// <summary>
/// What the shell calls, by name: GameStart once the game has been downloaded and handed over, then
/// "Start_" + the scene's name after each scene has loaded.
/// </summary>
public static class SceneStart
{
    public static void GameStart()
    {
        Log.Info($"TalvorGame started with resources {Version.resver}.");
        Engine.Current.Scenes.Register(TalvorGame.MainScene.Name, TalvorGame.MainScene.Build);
        Engine.Current.Scenes.LoadScene(TalvorGame.MainScene.Name);
    }

    public static void Start_Main() => Log.Info("Scene Main shown.");
}
