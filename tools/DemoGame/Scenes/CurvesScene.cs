using Platform.Scenes;

namespace DemoGame;

/// <summary>The thirty easing curves side by side, played by both tween generations; see <see cref="CurvesBoard"/>.</summary>
public static class CurvesScene
{
    public static void Build(Scene scene)
    {
        var root = Ui.Screen("Curves");
        root.AddComponent<CurvesBoard>().Init(root);
    }
}
