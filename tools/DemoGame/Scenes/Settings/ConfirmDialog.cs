using Platform.Scenes;

namespace DemoGame;

/// <summary>
/// A question over the whole screen: a dimmed backdrop that takes every click beneath it, and a card
/// with the question, what it means, and two answers. Closed until <see cref="Open"/>.
/// </summary>
public sealed class ConfirmDialog
{
    private static readonly Vec2 CardSize = new(600, 250);

    private readonly Node _root;

    /// <param name="canvas">The scene's canvas; the dialog is added last, so it covers everything before it.</param>
    public ConfirmDialog(Node canvas, string name, string question, string detail, string confirm, Action onConfirm)
    {
        // The backdrop is a raycast target without a handler: clicks on it go nowhere.
        _root = Ui.Rect(canvas, name, Vec2.zero, Ui.ScreenSize, new Color(0.02f, 0.03f, 0.07f, 0.72f)).Node;
        var card = Ui.Card(_root, "Card", Vec2.zero, CardSize);
        Ui.Label(card, "Question", question, new Vec2(0, 78), new Vec2(540, 44), Theme.HeadingSize - 8, Theme.Ink);
        Ui.Label(card, "Detail", detail, new Vec2(0, 8), new Vec2(520, 80), Theme.BodySize - 2, Theme.Muted);
        Ui.Button(card, "Cancel", "Cancel", new Vec2(-130, -80), new Vec2(220, 50), Theme.Secondary, Close);
        Ui.Button(card, "Confirm", confirm, new Vec2(130, -80), new Vec2(220, 50), Theme.Bad, () =>
        {
            Close();
            onConfirm();
        });
        Close();
    }

    public bool IsOpen => _root.ActiveSelf;

    public void Open() => _root.SetActive(true);

    public void Close() => _root.SetActive(false);
}
