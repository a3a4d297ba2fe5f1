using Platform.Scenes;

namespace DemoGame;

/// <summary>
/// The arcade round: click the targets as they fly along easing curves, before they fade. The
/// round's logic and state are in <see cref="PlayRound"/>, its interface in <see cref="PlayView"/>.
/// </summary>
public static class PlayScene
{
    /// <summary>The length of a round in seconds; read when a round starts (a test may shorten it).</summary>
    public static int RoundSeconds = 30;

    public static void Build(Scene scene)
    {
        var root = Ui.Screen("Play");
        root.AddComponent<PlayRound>().Init(root);
    }
}
