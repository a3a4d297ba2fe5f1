/*
 * Hands the engine a named scene builder and loads that scene by its name. The builder puts a
 * picture, a text and a button under one canvas laid out for 1280 by 720, using one helper for
 * placement and another for the picture's pixels. The click count lives in the button's listener,
 * so each build starts again from the first greeting.
 */
using Platform;
using Platform.Graphics;
using Platform.UI;

namespace TALVOR;

/// <summary>
/// The built-in scene that ./run shows until the launcher exists: on a canvas, an image (a generated
/// gradient), a greeting in Latin and Chinese, and a button that changes the greeting when clicked.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static readonly string[] Greetings =
    [
        "Hello, world! 你好，世界！",
        "Clicked once. 点击了一次。",
        "Clicked again. 又点击了一次。",
    ];

    public static void Load(Engine engine)
    {
        // The name has to be registered before it can be loaded.
        engine.Scenes.Register(Name, Build);
        engine.Scenes.LoadScene(Name);
    }

    private static void Build(Scene scene)
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(1280, 720);
        var root = canvas.Node;

        var picture = Child(root, "Picture", new Vec2(0, 140), new Vec2(360, 200)).AddComponent<Image>();
        picture.Texture = Gradient(64, 36);

        var greeting = Child(root, "Greeting", new Vec2(0, -30), new Vec2(900, 60)).AddComponent<Text>();
        greeting.Content = Greetings[0];
        greeting.FontSize = 40;
        greeting.Alignment = TextAlignment.MiddleCenter;

        var buttonNode = Child(root, "Button", new Vec2(0, -140), new Vec2(280, 70));
        var face = buttonNode.AddComponent<Image>();
        face.Color = new Color(0.2f, 0.45f, 0.85f, 1f);
        var button = buttonNode.AddComponent<Button>();
        var label = Child(buttonNode, "Label", Vec2.zero, new Vec2(280, 70)).AddComponent<Text>();
        label.Content = "Click me 点我";
        label.FontSize = 30;
        label.Alignment = TextAlignment.MiddleCenter;
        // The label is as large as the button and lies over it, so it opts out of pointer hits to
        // leave them to the face.
        label.RaycastTarget = false;

        int clicks = 0;
        // The count goes up before the lookup: clicks one and two show entries 1 and 2, and a
        // third gives Min(3, 2) = 2, so the last greeting stays.
        button.OnClick.AddListener(() => greeting.Content = Greetings[Math.Min(++clicks, Greetings.Length - 1)]);
    }

    private static Node Child(Node parent, string name, Vec2 position, Vec2 size) =>
        new(name, parent) { localPosition = new Vec3(position.x, position.y, 0), Size = size };

    /// <summary>A diagonal colour gradient, drawn smooth by bilinear filtering.</summary>
    private static Texture Gradient(int width, int height)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Dividing by size minus one makes both ends exact: x = 63 of 64 gives u = 1.
                // Width and height must therefore be at least 2.
                float u = x / (width - 1f), v = y / (height - 1f);
                pixels[y * width + x] = new Color(0.95f - 0.6f * u, 0.35f + 0.5f * v, 0.3f + 0.6f * u * (1 - v), 1f);
            }
        var t = Texture.FromPixels(width, height, pixels, mipmaps: true);
        t.Name = "Gradient";
        return t;
    }
}
