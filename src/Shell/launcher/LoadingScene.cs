using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The loading scene "PreLoading": on a 1280x720 canvas, a gradient background with the game's title,
/// the loading panel (a centred progress bar with its text above it, the version label in the lower
/// left corner, the reload button in the lower right) and the two dialogs, each a card over a dimmed
/// backdrop that takes every click beneath it. Its controller is <see cref="Preload"/>.
/// </summary>
public static class LoadingScene
{
    /// <summary>
    /// Shared by Register and by Preload's reload, which loads the scene again under this name.
    /// </summary>
    public const string Name = "PreLoading";

    /// <summary>The game's title on the loading screen.</summary>
    public const string Title = "TALVOR";

    private static readonly Color Ink = Color.FromBytes(236, 240, 246);
    private static readonly Color Muted = Color.FromBytes(150, 162, 184);
    private static readonly Color Accent = Color.FromBytes(72, 196, 170);
    private static readonly Color Track = Color.FromBytes(30, 38, 56);
    private static readonly Color Card = Color.FromBytes(32, 40, 60);
    private static readonly Color Secondary = Color.FromBytes(70, 82, 110);
    /// <summary>
    /// An alpha of 0.72 lets 28% of the screen beneath a dialog show through.
    /// </summary>
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);

    /// <summary>Registers the scene with the engine's scene manager.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    /// <summary>
    /// Runs again when a confirmed reload loads the scene, so labels and bar restart from the
    /// values set here.
    /// </summary>
    private static void Build(Scene scene)
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(1280, 720);
        var root = canvas.Node;

        var background = Child(root, "Background", Vec2.zero, new Vec2(1280, 720)).AddComponent<Image>();
        background.Texture = Gradient(Color.FromBytes(12, 16, 30), Color.FromBytes(22, 44, 60));
        background.RaycastTarget = false;
        Label(root, "Title", Title, new Vec2(0, 110), new Vec2(900, 110), 96, Ink);
        Label(root, "Subtitle", "Getting the game ready", new Vec2(0, 30), new Vec2(900, 40), 26, Muted);

        var loading = Child(root, "Pn_loading", Vec2.zero, new Vec2(1280, 720));
        var group = Child(loading, "probargroup", new Vec2(0, -150), new Vec2(760, 90));
        // Starts empty; Preload.Show writes this text and the bar's fill together.
        Label(group, "probartxt", "", new Vec2(0, 24), new Vec2(760, 34), 22, Ink);
        var track = Child(group, "probarbg", new Vec2(0, -18), new Vec2(760, 14)).AddComponent<Image>();
        track.Color = Track;
        track.RaycastTarget = false;
        // Has the track's exact size and centre, so a FillAmount of 1 covers the track completely.
        var bar = Child(track.Node, "probar", Vec2.zero, new Vec2(760, 14)).AddComponent<Image>();
        bar.Color = Accent;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;
        // Positions are centres: x -330 with width 580 puts the left edge at -620, 20 units inside
        // the canvas edge at -640. Left alignment then keeps the version text at that margin
        // whatever its length.
        Label(loading, "vertxt", "", new Vec2(-330, -330), new Vec2(580, 30), 18, Muted).Alignment = TextAlignment.MiddleLeft;
        ButtonNode(loading, "btreload", "Reload", new Vec2(540, -325), new Vec2(160, 46), Secondary);

        // Both dialogs are built visible; Preload's Start hides them.
        var update = Dialog(root, "Pn_up", "New version");
        // The parent is the card that Dialog returns, which makes the path "Pn_up/dlg/Text".
        // Preload fills in the required version before showing the panel.
        Label(update, "Text", "", new Vec2(0, 10), new Vec2(480, 60), 26, Ink).Wrap = true;
        ButtonNode(update, "btup", "Get it", new Vec2(0, -90), new Vec2(220, 54), Accent);

        var confirm = Dialog(root, "Pn_confirm", "Reload resources");
        Label(confirm, "Message", "Check every game file again and download what is missing?", new Vec2(0, 10), new Vec2(480, 70), 24, Ink).Wrap = true;
        ButtonNode(confirm, "btCancel", "Cancel", new Vec2(-125, -90), new Vec2(210, 54), Secondary);
        ButtonNode(confirm, "btOK", "Reload", new Vec2(125, -90), new Vec2(210, 54), Accent);

        // Comes last so that every node exists by the time Preload's Start resolves its paths; it
        // throws when a panel or the progress display is missing.
        root.AddComponent<Preload>();
    }

    /// <summary>A full-screen dimmed backdrop holding a card "dlg" with a heading; returns the card.</summary>
    private static Node Dialog(Node root, string name, string heading)
    {
        // The dialog's name belongs to the backdrop, with the card as its child, so hiding that
        // one node removes both. Unlike the decorative images, it keeps its raycast target, which
        // is what stops clicks from reaching the controls below.
        var backdrop = Child(root, name, Vec2.zero, new Vec2(1280, 720)).AddComponent<Image>();
        backdrop.Color = Backdrop;
        var card = Child(backdrop.Node, "dlg", Vec2.zero, new Vec2(560, 300)).AddComponent<Image>();
        card.Color = Card;
        // Centred at 148 and 4 high, the strip spans 146 to 150 and so ends flush with the top of
        // the 300-high card.
        var edge = Child(card.Node, "Edge", new Vec2(0, 148), new Vec2(560, 4)).AddComponent<Image>();
        edge.Color = Accent;
        edge.RaycastTarget = false;
        Label(card.Node, "Heading", heading, new Vec2(0, 100), new Vec2(480, 44), 32, Ink);
        return card.Node;
    }

    /// <summary>
    /// The clickable image sits on the named node itself, where Preload attaches its click handlers
    /// by path.
    /// </summary>
    private static void ButtonNode(Node parent, string name, string caption, Vec2 position, Vec2 size, Color face)
    {
        var node = Child(parent, name, position, size);
        node.AddComponent<Image>().Color = face;
        var button = node.AddComponent<Button>();
        button.HighlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        button.PressedColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        Label(node, "Label", caption, Vec2.zero, size, 24, Ink);
    }

    /// <summary>
    /// Centres the text and returns the component so that a caller can override alignment or
    /// wrapping. The label is no raycast target, so a button's caption does not intercept the
    /// button's clicks.
    /// </summary>
    private static Text Label(Node parent, string name, string content, Vec2 position, Vec2 size, int fontSize, Color color)
    {
        var text = Child(parent, name, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The position is relative to the parent, so moving a panel or card carries its contents
    /// along.
    /// </summary>
    private static Node Child(Node parent, string name, Vec2 position, Vec2 size) =>
        new(name, parent) { localPosition = new Vec3(position.x, position.y, 0), Size = size };

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>, smoothed by bilinear filtering.</summary>
    private static Texture Gradient(Color bottom, Color top)
    {
        const int height = 64;
        var pixels = new Color[2 * height];
        for (int y = 0; y < height; y++)
        {
            // Dividing by 63 rather than 64 makes the last row reach the top colour exactly: row 0
            // gives 0, row 63 gives 1. The float literal also prevents integer division, which
            // would yield 0 for every row but the last.
            var c = Color.LerpUnclamped(bottom, top, y / (height - 1f));
            // Rows are two pixels wide and stored one after another, so row y fills indices 2y and
            // 2y + 1 with the same colour; row 63 ends at index 127.
            pixels[2 * y] = c;
            pixels[2 * y + 1] = c;
        }
        var texture = Texture.FromPixels(2, height, pixels, mipmaps: false);
        texture.Name = "LoadingBackground";
        return texture;
    }
}
