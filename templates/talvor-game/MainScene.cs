/*
 * Builds the scene's nodes in code. SceneStart.GameStart registers Build under Name and then loads
 * the scene by that name, so registration has to come first. Build lays out a canvas with fixed
 * coordinates through the two helpers Add and Label. After that, only the button's click listener
 * changes the scene, through the star, the text and the counter it captures.
 */
using Platform;
using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;
using TALVOR.ATween.Core;
using Tween = TALVOR.ATweenN.ATween;

namespace TalvorGame;

/// <summary>
/// The game's one scene: a star from the asset bundle "main" drops into place with a tween, and the
/// button below it counts what has been mined, bouncing the star at each click.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// SceneStart.Start_Main carries this value in its name, so the two change together.
    /// </summary>
    public const string Name = "Main";

    /// <summary>bundles/main/ becomes the bundle "main", its files under "Assets/Data/main/".</summary>
    public const string Bundle = "main";
    public const string StarTexture = "Assets/Data/main/star.png";

    private static readonly Vec2 ScreenSize = new(1280, 720);
    private static readonly Color Backdrop = new(0.07f, 0.09f, 0.16f, 1f);
    private static readonly Color Accent = new(0.95f, 0.55f, 0.18f, 1f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.98f, 1f);

    public static void Build(Scene scene)
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = ScreenSize;
        var root = canvas.Node;

        var background = Add<Image>(root, "Background", Vec2.zero, ScreenSize);
        background.Color = Backdrop;
        background.RaycastTarget = false;
        Label(root, "Title", "TalvorGame", new Vec2(0, 270), 56);

        var star = Add<Image>(root, "Star", new Vec2(0, 40), new Vec2(192, 192));
        star.Texture = LoadAB.Instance.LoadOnce<Texture>(Bundle, StarTexture);
        star.RaycastTarget = false;
        // The end point repeats the position the star was created with. Change both together, or
        // the star comes to rest away from its place in the layout.
        Tween.ATMove(star.Node, new Vec3(0, 110, 0), new Vec3(0, 40, 0), 0.9f, Ease.easeOutBounce);

        var mined = Label(root, "Mined", "Nothing mined yet", new Vec2(0, -110), 30);

        var button = Add<Image>(root, "Mine", new Vec2(0, -210), new Vec2(260, 64));
        button.Color = Accent;
        Label(button.Node, "Label", "Mine", Vec2.zero, 30);
        // The listener captures this variable, so the count outlives Build and begins at zero
        // again whenever Build runs.
        int count = 0;
        button.Node.AddComponent<Button>().OnClick.AddListener(() =>
        {
            count++;
            mined.Content = count == 1 ? "1 star mined" : $"{count} stars mined";
            // Both scales are fixed rather than taken from the star's present scale, so quick
            // clicks do not add up.
            Tween.ATScale(star.Node, new Vec3(1.25f, 1.25f, 1f), Vec3.one, 0.35f, Ease.easeOutBack);
        });
    }

    private static T Add<T>(Node parent, string name, Vec2 position, Vec2 size) where T : Component =>
        new Node(name, parent) { localPosition = new Vec3(position.x, position.y, 0), Size = size }.AddComponent<T>();

    /// <summary>
    /// The box is 900 wide whatever the text, and its height follows the font: size 30 gives 48.
    /// The button's own label is thus wider than the 260-wide button, and with RaycastTarget off it
    /// does not catch the pointer in its place.
    /// </summary>
    private static Text Label(Node parent, string name, string content, Vec2 position, int fontSize)
    {
        var text = Add<Text>(parent, name, position, new Vec2(900, fontSize * 1.6f));
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = Ink;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
