/*
 * Drives Button through simulated pointer input on a small canvas and checks its clicks, tint and
 * listeners. Each test opens its own engine scope, builds nodes with the UITestScene helpers,
 * queues pointer actions and then calls Step, because the button reacts to input only when a frame
 * runs. Outcomes are read from listener counters and from the canvas renderer's tint.
 */
using Platform.Scenes;
using Platform.UI;
using Tests.Common;
using static Platform.Tests.UI.UITestScene;

namespace Platform.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_click_on_the_button_or_a_child_without_handlers_invokes_OnClick()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var background = Image(Canvas().Node, "button", 200);
        var button = background.Node.AddComponent<Button>();
        var text = new Node("label", background.Node) { Size = new Vec2(100, 30) }.AddComponent<Text>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button reaches 100 units from the centre and the label 50 by 15, so this point hits
        // the background alone, while the next click lands on the label above it and must be
        // passed up to the button.
        pointer.Click(Centre + new Vec2(80, 80));
        scope.Step();
        pointer.Click(Centre);
        scope.Step();

        Assert.Same(text, Events.HitGraphic);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The disabled child sits over the centre of an enabled parent button. It still consumes the
    /// click, so neither counter moves; passing the click on would trigger whatever lies behind a
    /// disabled button.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_keeps_them_from_its_parents()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var parent = Image(Canvas().Node, "parent", 300);
        var child = Image(parent.Node, "child", 100);
        int parentClicks = 0, childClicks = 0;
        parent.Node.AddComponent<Button>().OnClick.AddListener(() => parentClicks++);
        var button = child.Node.AddComponent<Button>();
        button.OnClick.AddListener(() => childClicks++);
        button.Interactable = false;

        pointer.Click(Centre);
        scope.Step();

        Assert.Equal((0, 0), (parentClicks, childClicks));
        Assert.Equal(button.DisabledColor, child.CanvasRenderer.Tint);
    }

    [Fact]
    public void The_tint_follows_hover_and_press_and_the_graphic_colour_stays()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var image = Image(Canvas().Node, "button", 100);
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var button = image.Node.AddComponent<Button>();
        var seen = new List<Color>();
        // Input given before the call is processed by this Step, so each recorded tint belongs to
        // the pointer action just above it.
        void Frame() { scope.Step(); seen.Add(image.CanvasRenderer.Tint); }

        Frame();
        pointer.MoveTo(Centre);
        Frame();
        pointer.Press();
        Frame();
        pointer.MoveTo(0, 0);
        Frame();
        pointer.MoveTo(Centre);
        Frame();
        pointer.Release();
        Frame();
        image.Node.SetActive(false);
        Frame();

        // In order: idle, hovered, pressed, dragged off while held, dragged back while still held,
        // released over the button, deactivated. Returning with the button held shows pressed
        // again rather than highlighted, and deactivation resets the tint to white.
        Assert.Equal([button.NormalColor, button.HighlightedColor, button.PressedColor, button.NormalColor, button.PressedColor, button.HighlightedColor, Color.white], seen);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
        image.Node.SetActive(true);
        // The tint multiplies the graphic's own colour and never overwrites it. No Step runs after
        // reactivation, so the normal tint must apply at once.
        Assert.Equal(image.Color * button.NormalColor, image.CanvasRenderer.EffectiveColor);
    }

    /// <summary>
    /// RemoveAllListeners drops "first" only; the persistent listener survives, and listeners added
    /// afterwards work as usual.
    /// </summary>
    [Fact]
    public void Clicking_through_the_button_keeps_persistent_listeners_after_RemoveAllListeners()
    {
        using var scope = new EngineScope();
        var pointer = Pointer();
        var button = Image(Canvas().Node, "button").Node.AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("design"));
        button.OnClick.AddListener(() => calls.Add("first"));

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("second"));
        pointer.Click(Centre);
        scope.Step();

        Assert.Equal(["design", "second"], calls);
    }
}
