/*
 * Registers one scene with the engine and loads it by name. The load leads to the Build callback
 * only through that registered name, and Build creates the canvas, a background and three lines of
 * text through Label.
 */
using Platform;
using Platform.UI;

namespace TALVOR;

/// <summary>
/// The entry type of the placeholder game: registers its one scene, which shows the resource version
/// the game was started with, and loads it.
/// </summary>
public static class SceneStart
{
    public const string SceneName = "Placeholder";

    public static void GameStart()
    {
        Log.Info("Placeholder game started.");
        // Registration has to come first, because the load passes only the name and not the
        // builder.
        Engine.Current.Scenes.Register(SceneName, Build);
        Engine.Current.Scenes.LoadScene(SceneName);
    }

    public static void Start_Placeholder() => Log.Info($"Placeholder scene shown with resources {Version.resver}.");

    private static void Build(Scene scene)
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(1280, 720);
        // The size repeats the canvas reference resolution, so change both together to keep the
        // background covering it.
        var background = new Node("Background", canvas.Node) { Size = new Vec2(1280, 720) }.AddComponent<Image>();
        background.Color = Color.FromBytes(18, 24, 38);
        Label(canvas.Node, "Title", "Placeholder game", 60, 64, Color.FromBytes(236, 240, 246));
        Label(canvas.Node, "Version", $"Started with resources {Version.resver} ({Version.dver})", -30, 28, Color.FromBytes(72, 196, 170));
        Label(canvas.Node, "Hint", "The demo game replaces this scene.", -90, 22, Color.FromBytes(150, 162, 184));
    }

    private static void Label(Node parent, string name, string content, float y, int size, Color color)
    {
        // Box height follows the font size: 64 gives a box 96 high.
        var text = new Node(name, parent) { localPosition = new Vec3(0, y, 0), Size = new Vec2(1100, size * 1.5f) }.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
    }
}
