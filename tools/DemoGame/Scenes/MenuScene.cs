using Platform.Scenes;
using Platform.UI;
using TALVOR;
using TALVOR.ATween.Core;
using Tween = TALVOR.ATween.ATween;
using BlendTween = TALVOR.ATweenN.ATween;

namespace DemoGame;

/// <summary>
/// The menu: the title, a button for each scene, and the resource versions and channel in the lower
/// corners. The title drops in with the first tween generation; the buttons slide in, one after the
/// other, with the second.
/// </summary>
public static class MenuScene
{
    private static readonly (string Scene, string Caption)[] Entries =
    [
        (Scenes.Play, "Play"),
        (Scenes.Curves, "Curves"),
        (Scenes.Online, "Online"),
        (Scenes.Gallery, "Gallery"),
        (Scenes.Settings, "Settings"),
    ];

    public static void Build(Scene scene)
    {
        var root = Ui.Canvas();

        var title = Ui.Label(root, "Title", Theme.Title, new Vec2(0, 210), new Vec2(1000, 110), Theme.TitleSize, Theme.Ink);
        Ui.Label(root, "Tagline", "a demo game for the shell", new Vec2(0, 140), new Vec2(800, 40), Theme.BodySize, Theme.Muted);
        Ui.Rect(root, "Rule", new Vec2(0, 112), new Vec2(360, 3), Theme.Accent).RaycastTarget = false;
        Tween.ATMove(title.Node, new Vec3(0, 420, 0), new Vec3(0, 210, 0), 0.7f, Ease.easeOutBounce);
        Tween.ATAlpha(title.Node, 0, 1, 0.5f, Ease.easeOutQuad);

        var buttons = Ui.Node(root, "Buttons", new Vec2(0, -90), new Vec2(320, 360));
        for (int i = 0; i < Entries.Length; i++)
        {
            var (target, caption) = Entries[i];
            var y = 140 - i * 70;
            var button = Ui.Button(buttons, caption, caption, new Vec2(0, y), new Vec2(320, 56), i == 0 ? Theme.Accent : Theme.Secondary, () => Scenes.Load(target));
            // Each button waits its turn off-screen and unseen, then slides in and fades up as one blended step.
            BlendTween.ATSetMove(button, new Vec3(-900, y, 0));
            BlendTween.ATSetAlpha(button, 0);
            BlendTween.ATStay(button, 0.08f * i);
            BlendTween.ATMove(button, new Vec3(-900, y, 0), new Vec3(0, y, 0), 0.45f, Ease.easeOutCubic);
            BlendTween.ATAlphaBlend(button, 0, 1);
        }

        Ui.Label(root, "Ver", Version.Ver, new Vec2(-330, -318), new Vec2(600, 28), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);
        Ui.Label(root, "ResVer", $"resources {Version.resver} · data {Version.dver}", new Vec2(-330, -292), new Vec2(600, 28), Theme.SmallSize, Theme.Muted,
            TextAlignment.MiddleLeft);
        Ui.Label(root, "Channel", "channel " + ComponentSingleton<Channel>.Instance.CID, new Vec2(430, -318), new Vec2(400, 28), Theme.SmallSize, Theme.Muted,
            TextAlignment.MiddleRight);
        // The launcher's loading scene compares the cache with the server again and fetches only what changed.
        Ui.Button(root, "CheckUpdates", "Check for updates", new Vec2(530, -270), new Vec2(200, 44), Theme.Secondary, CheckForUpdates);
    }

    /// <summary>The shell's loading scene: it downloads what changed on the server and starts the game anew.</summary>
    public const string LoadingScene = "PreLoading";

    private static void CheckForUpdates() => Scenes.Load(LoadingScene);
}
