using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;

namespace DemoGame;

/// <summary>Builds the game's interface: a 1280x720 canvas with a gradient, cards, labels and buttons in the theme.</summary>
public static class Ui
{
    public static readonly Vec2 ScreenSize = new(1280, 720);

    private static Texture? _gradient;

    /// <summary>A root canvas "Canvas" with the theme's gradient behind everything.</summary>
    public static Node Canvas()
    {
        var canvas = new Node("Canvas").AddComponent<Platform.UI.Canvas>();
        canvas.ReferenceResolution = ScreenSize;
        var background = Rect(canvas.Node, "Background", Vec2.zero, ScreenSize, Color.white);
        background.Texture = _gradient ??= Gradient(Theme.Backdrop, Theme.BackdropTop);
        background.RaycastTarget = false;
        return canvas.Node;
    }

    /// <summary>A canvas with a heading bar: the scene's title and a button back to the menu.</summary>
    public static Node Screen(string title)
    {
        var root = Canvas();
        Rect(root, "Bar", new Vec2(0, 324), new Vec2(1280, 72), Theme.Card).RaycastTarget = false;
        Rect(root, "BarEdge", new Vec2(0, 287), new Vec2(1280, 2), Theme.Accent).RaycastTarget = false;
        Label(root, "Heading", title, new Vec2(0, 324), new Vec2(800, 60), Theme.HeadingSize - 6, Theme.Ink);
        Button(root, "Back", "‹ Menu", new Vec2(-560, 324), new Vec2(140, 48), Theme.Secondary, () => Scenes.Load(Scenes.Menu));
        return root;
    }

    public static Node Node(Node parent, string name, Vec2 position, Vec2 size) =>
        new(name, parent) { localPosition = new Vec3(position.x, position.y, 0), Size = size };

    public static Image Rect(Node parent, string name, Vec2 position, Vec2 size, Color color)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A card: a filled rectangle with a thin accent line along its top.</summary>
    public static Node Card(Node parent, string name, Vec2 position, Vec2 size)
    {
        var card = Rect(parent, name, position, size, Theme.Card);
        card.RaycastTarget = false;
        Rect(card.Node, "Edge", new Vec2(0, size.y / 2 - 1.5f), new Vec2(size.x, 3), Theme.CardEdge).RaycastTarget = false;
        return card.Node;
    }

    public static Text Label(Node parent, string name, string content, Vec2 position, Vec2 size, int fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var text = Node(parent, name, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a caption; <paramref name="onClick"/> replaces its run-time listeners.</summary>
    public static Node Button(Node parent, string name, string caption, Vec2 position, Vec2 size, Color face, Action onClick)
    {
        var node = Node(parent, name, position, size);
        node.AddComponent<Image>().Color = face;
        var button = node.AddComponent<Platform.UI.Button>();
        button.HighlightedColor = new Color(1.18f, 1.18f, 1.18f, 1f);
        button.PressedColor = new Color(0.72f, 0.72f, 0.72f, 1f);
        Label(node, "Label", caption, Vec2.zero, size, Theme.BodySize, Theme.Ink);
        node.OnButtonClick(() => onClick());
        return node;
    }

    /// <summary>Sets the caption of a button made by <see cref="Button"/>.</summary>
    public static void SetCaption(Node button, string caption) => button.FindChildComponent<Text>("Label")!.Content = caption;

    private static Texture Gradient(Color bottom, Color top)
    {
        const int height = 64;
        var pixels = new Color[2 * height];
        for (int y = 0; y < height; y++)
            pixels[2 * y] = pixels[2 * y + 1] = Color.LerpUnclamped(bottom, top, y / (height - 1f));
        var texture = Texture.FromPixels(2, height, pixels, mipmaps: false);
        texture.Name = "Gradient";
        return texture;
    }
}
