/*
 * Checks when UIDrawList and InterfaceBatcher redo work and when they keep their earlier result.
 * Refresh answers whether anything changed since the last call, while Walks counts how often the
 * node trees were traversed; the two differ for changes that affect only how a graphic is drawn. A
 * table of named changes feeds one theory that applies each to a fresh interface. The last tests
 * follow the same rule through batch versions and through a list shared by input and drawing.
 */
using Platform;
using Platform.Graphics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Tests.Common;

namespace Platform.Tests.UI;

/// <summary>The interface draw list is walked again after each change of the trees, reports a change of what a graphic draws with, and is kept on a frame without either.</summary>
[Collection("Engine")]
public sealed class DrawListRefreshTests : IDisposable
{
    private readonly EngineScope _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Handles to the parts of one test interface, so that each change can reach the part it
    /// alters.
    /// </summary>
    private sealed record Ui(Canvas Canvas, Node Panel, Image Image, Text Text, CanvasGroup Group);

    /// <summary>
    /// Needs a live engine scope, because the nodes go into the current scenes. The panel carries a
    /// group but no graphic, so the interface holds two drawable items: the image, then the text
    /// above it.
    /// </summary>
    private static Ui Build()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var panel = new Node("panel", canvas.Node) { Size = new Vec2(200, 100) };
        var group = panel.AddComponent<CanvasGroup>();
        var image = new Node("image", panel) { Size = new Vec2(20, 20) }.AddComponent<Image>();
        var text = new Node("text", panel) { Size = new Vec2(100, 20) }.AddComponent<Text>();
        text.Content = "hello";
        return new Ui(canvas, panel, image, text, group);
    }

    /// <summary>
    /// Computed on access, not stored. A static initialiser here would run before ChangesByName,
    /// declared below it, is assigned, and would fail on null.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangesByName.Keys);

    /// <summary>
    /// Each entry makes one effective change to the interface from Build. A new entry that affects
    /// neither the trees nor a placement must also be named in DrawsOnly, or the theory will expect
    /// a walk it does not get.
    /// </summary>
    private static readonly Dictionary<string, Action<Ui>> ChangesByName = new()
    {
        ["node added"] = ui => new Node("more", ui.Panel).AddComponent<Image>(),
        ["node reparented"] = ui => ui.Image.Node.SetParent(ui.Canvas.Node),
        ["siblings reordered"] = ui => ui.Image.Node.SetAsLastSibling(),
        ["node destroyed"] = ui => EngineObject.DestroyImmediate(ui.Text.Node),
        ["node deactivated"] = ui => ui.Panel.SetActive(false),
        ["graphic disabled"] = ui => ui.Image.enabled = false,
        ["component added"] = ui => ui.Image.Node.AddComponent<Button>(),
        ["colour"] = ui => ui.Image.Color = Color.red,
        ["raycast target"] = ui => ui.Text.RaycastTarget = false,
        ["fill amount"] = ui => ui.Image.FillAmount = 0.5f,
        ["texture"] = ui => ui.Image.Texture = Texture.FromPixels(1, 1, [Color.white], mipmaps: false),
        ["text content"] = ui => ui.Text.Content = "world",
        ["group alpha"] = ui => ui.Group.Alpha = 0.5f,
        ["tint"] = ui => ui.Image.CanvasRenderer.Tint = Color.blue,
        ["position"] = ui => ui.Panel.localPosition = new Vec3(5, 0, 0),
        ["scale"] = ui => ui.Image.Node.localScale = new Vec3(2, 2, 1),
        ["rotation"] = ui => ui.Text.Node.localEulerAngles = new Vec3(0, 0, 30),
        ["size"] = ui => ui.Image.Node.Size = new Vec2(30, 30),
        ["screen size"] = _ => Screen.SetSize(800, 600),
        ["reference resolution"] = ui => ui.Canvas.ReferenceResolution = new Vec2(640, 360),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_it_depends_on_rebuilds_the_list_once(string change)
    {
        var ui = Build();
        var list = new UIDrawList();
        Assert.True(list.Refresh(_e.Engine.Scenes));
        // The second call sets the baseline: with nothing changed it must report false, so a later
        // true can only come from the change under test.
        Assert.False(list.Refresh(_e.Engine.Scenes));

        int walks = list.Walks;
        ChangesByName[change](ui);
        Assert.True(list.Refresh(_e.Engine.Scenes));
        Assert.False(list.Refresh(_e.Engine.Scenes));
        // What a graphic draws with is read when drawing: the trees are walked again only when they or a placement changed.
        Assert.Equal(DrawsOnly.Contains(change) ? walks : walks + 1, list.Walks);
    }

    /// <summary>
    /// Changes reported by Refresh without a new walk. Group alpha is not among them, although it
    /// looks like a drawing property, because it is inherited down the tree.
    /// </summary>
    private static readonly HashSet<string> DrawsOnly = ["colour", "raycast target", "fill amount", "texture", "text content", "tint"];

    [Fact]
    public void Unchanged_frames_and_values_set_again_keep_the_list()
    {
        var ui = Build();
        _e.Step();
        var list = new UIDrawList();
        list.Refresh(_e.Engine.Scenes);
        _e.Step(3);
        // Setters given their present value must not mark anything as changed; otherwise scripts
        // that assign the same values each frame would force constant rebuilding.
        ui.Image.Color = ui.Image.Color;
        ui.Text.Content = ui.Text.Content;
        ui.Group.Alpha = ui.Group.Alpha;
        ui.Panel.localPosition = ui.Panel.localPosition;
        Assert.False(list.Refresh(_e.Engine.Scenes));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void The_batches_are_kept_while_unchanged_and_show_a_change()
    {
        var ui = Build();
        var batcher = new InterfaceBatcher();
        var batches = new DrawList();
        batcher.Build(_e.Engine.Scenes, batches);
        // The version tells a consumer whether the batches differ from what it last saw, so an
        // idle Build must leave it alone.
        int version = batches.Version;
        batcher.Build(_e.Engine.Scenes, batches);
        Assert.Equal(version, batches.Version);

        ui.Image.Color = Color.red;
        batcher.Build(_e.Engine.Scenes, batches);
        Assert.NotEqual(version, batches.Version);
        // The image is drawn first, so vertex 0 belongs to it and shows the new red with no green.
        Assert.Equal(Color32.From(Color.red).r, batches.Vertices[0].r);
        Assert.Equal(0, batches.Vertices[0].g);
    }

    [Fact]
    public void Hit_testing_and_drawing_over_one_list_walk_the_trees_once_for_a_move_between_them()
    {
        var ui = Build();
        // Both consumers get this one list. With a list each, the move below would be walked
        // twice.
        var list = new UIDrawList();
        var events = new EventSystem(list);
        var batcher = new InterfaceBatcher(list);
        var batches = new DrawList();
        events.Run();
        batcher.Build(_e.Engine.Scenes, batches);
        int walks = list.Walks;

        events.Run();
        ui.Image.Node.localPosition = new Vec3(50, 0, 0); // as an Update between input and drawing would
        batcher.Build(_e.Engine.Scenes, batches);
        events.Run();

        // The Run before the move finds nothing new, Build walks once for it, and the last Run
        // reuses that walk.
        Assert.Equal(walks + 1, list.Walks);
        // The moved image spans 680 to 700, so 697 lies on it. Below 690 the text, drawn later,
        // would be hit instead.
        Assert.Same(ui.Image, events.Raycast(new Vec2(640 + 57, 360))); // beyond the text, which ends at 690
    }
}
