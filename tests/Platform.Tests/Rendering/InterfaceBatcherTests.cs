/*
 * Builds small node trees under a canvas, has InterfaceBatcher turn them into a DrawList, and
 * checks the list's quads, vertices and batches by number, with no window. Most tests go through
 * Build, which starts from a new batcher and list each time. The last theory instead keeps one
 * batcher and list across a change, and uses Build to get the reference they must match.
 */
using Platform;
using Platform.Graphics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Tests.Common;

namespace Platform.Tests.Rendering;

/// <summary>
/// The draw list built from interface trees, headless. The screen is 1280x720 and the canvas's
/// reference resolution matches it, so canvas pixels are screen pixels, centre (640, 360).
/// </summary>
[Collection("Engine")]
public sealed class InterfaceBatcherTests
{
    private static Node Canvas() => new Node("Canvas").AddComponent<Canvas>().Node;

    /// <summary>
    /// The position is the offset of the image's centre from its parent's centre, with y upwards,
    /// and the rectangle reaches half the size to each side.
    /// </summary>
    private static Image Image(Node parent, string name, float x, float y, float w, float h)
    {
        var node = new Node(name, parent) { localPosition = new Vec3(x, y, 0), Size = new Vec2(w, h) };
        return node.AddComponent<Image>();
    }

    /// <summary>
    /// A new batcher has no earlier list to update, so this is a whole build of the present state.
    /// </summary>
    private static DrawList Build(EngineScope scope)
    {
        var list = new DrawList();
        new InterfaceBatcher().Build(scope.Engine.Scenes, list);
        return list;
    }

    /// <summary>
    /// Each quad takes four consecutive vertices, anticlockwise from the lower left: 0 lower left,
    /// 1 lower right, 2 upper right, 3 upper left.
    /// </summary>
    private static (float x, float y) Corner(DrawList list, int quad, int corner) =>
        (list.Vertices[quad * 4 + corner].x, list.Vertices[quad * 4 + corner].y);

    [Fact]
    public void Images_become_quads_in_hierarchy_order_at_their_place_on_the_screen()
    {
        using var scope = new EngineScope();
        var root = Canvas();
        var back = Image(root, "Back", 100, 50, 40, 20);
        Image(back.Node, "Child", 10, 0, 4, 4);
        Image(root, "Front", 0, 0, 10, 10);

        var list = Build(scope);
        // Child comes between Back and Front: a node's children are drawn right after it, before
        // its next sibling.
        Assert.Equal(3, list.QuadCount);
        Assert.Equal((720f, 400f), Corner(list, 0, 0));  // lower left of Back: 640 + 100 - 20, 360 + 50 - 10
        Assert.Equal((760f, 420f), Corner(list, 0, 2));
        Assert.Equal((748f, 408f), Corner(list, 1, 0));  // Child: centre (750, 410)
        Assert.Equal((635f, 355f), Corner(list, 2, 0));
    }

    [Fact]
    public void Rotation_and_scale_of_the_node_and_its_parents_apply()
    {
        using var scope = new EngineScope();
        var root = Canvas();
        var parent = new Node("Parent", root) { localScale = new Vec3(2, 2, 1) };
        var image = Image(parent, "Turned", 10, 0, 20, 10);
        image.Node.localEulerAngles = new Vec3(0, 0, 90);

        var list = Build(scope);
        // Centre at 640 + 2 * 10; turned a quarter anticlockwise, the lower left corner (-10, -5) goes to (5, -10), doubled.
        var (x, y) = Corner(list, 0, 0);
        Assert.Equal(670f, x, 3);
        Assert.Equal(340f, y, 3);
        // The opposite corner (10, 5) turns to (-5, 10), doubles to (-10, 20) and lands at (650,
        // 380) from the centre (660, 360).
        var (x2, y2) = Corner(list, 0, 2);
        Assert.Equal(650f, x2, 3);
        Assert.Equal(380f, y2, 3);
    }

    /// <summary>
    /// The product is scaled to 255 and rounded to the nearest: 0.5 gives 127.5, so 128; 0.5 * 0.5
    /// * 0.5 gives 31.875, so 32; 0.25 gives 63.75, so 64. Cutting off the fraction would give 127,
    /// 31 and 63.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 255)]
    [InlineData(0.5f, 1f, 1f, 128)]
    [InlineData(0.5f, 0.5f, 0.5f, 32)]
    [InlineData(1f, 0.25f, 1f, 64)]
    public void Opacity_is_the_colour_alpha_times_every_enclosing_canvas_group(float colourAlpha, float outer, float inner, int expected)
    {
        using var scope = new EngineScope();
        var root = Canvas();
        root.AddComponent<CanvasGroup>().Alpha = outer;
        var middle = new Node("Middle", root);
        middle.AddComponent<CanvasGroup>().Alpha = inner;
        var image = Image(middle, "Faded", 0, 0, 10, 10);
        image.Color = new Color(1, 1, 1, colourAlpha);

        var list = Build(scope);
        Assert.Equal(expected, list.Vertices[0].a);
    }

    [Fact]
    public void Invisible_inactive_and_disabled_graphics_are_left_out()
    {
        using var scope = new EngineScope();
        var root = Canvas();
        Image(root, "Clear", 0, 0, 10, 10).Color = Color.clear;
        Image(root, "Inactive", 0, 0, 10, 10).Node.SetActive(false);
        Image(root, "Disabled", 0, 0, 10, 10).enabled = false;
        Image(root, "Empty", 0, 0, 10, 10).FillAmount = 0f;
        root.AddComponent<CanvasGroup>();
        Image(root, "Shown", 0, 0, 10, 10);

        // Each of the first four images is hidden by a different cause, so a count of 1 means that
        // all four causes work and that a group with its default opacity hides nothing.
        Assert.Equal(1, Build(scope).QuadCount);
    }

    [Fact]
    public void Fill_amount_draws_the_left_part_of_the_rectangle_and_of_the_texture()
    {
        using var scope = new EngineScope();
        var root = Canvas();
        var image = Image(root, "Bar", 0, 0, 200, 20);
        image.Sprite = new Sprite(new Texture(64, 32), new Rect(0, 16, 32, 16));
        image.FillAmount = 0.25f;

        var list = Build(scope);
        var v = list.Vertices;
        // The bar runs from 640 - 100 = 540, and a quarter of its 200 pixels ends at 590.
        Assert.Equal((540f, 590f), (v[0].x, v[1].x));
        // The sprite covers u from 0 to 32 / 64 = 0.5, of which a quarter is 0.125. Its v range,
        // 16 / 32 to 32 / 32, is not cut by the fill.
        Assert.Equal((0f, 0.125f), (v[0].u, v[1].u));
        Assert.Equal((0.5f, 1f), (v[0].v, v[3].v));
        Assert.Same(image.Sprite.Texture, list.Batches[0].Texture);
    }

    [Fact]
    public void Texts_become_glyph_quads_inside_their_rectangle_from_the_font_atlas()
    {
        using var scope = new EngineScope();
        var root = Canvas();
        var node = new Node("Label", root) { Size = new Vec2(300, 40) };
        var text = node.AddComponent<Text>();
        text.Content = "Hi 你好";
        text.FontSize = 24;
        text.Color = Color.red;

        var list = Build(scope);
        // Five characters give four quads, as the space draws nothing.
        Assert.Equal(4, list.QuadCount);
        Assert.Same(Font.Default.Atlas, list.Batches[0].Texture);
        foreach (var v in list.Vertices)
        {
            // The label is centred on (640, 360) and measures 300 by 40, so x stays within 640 ±
            // 150 and y within 360 ± 20.
            Assert.InRange(v.x, 490f, 790f);
            Assert.InRange(v.y, 340f, 380f);
            Assert.Equal((255, 0, 0), (v.r, v.g, v.b));
        }

        text.Content = "Hi";
        Assert.Equal(2, Build(scope).QuadCount);
    }

    [Fact]
    public void The_interface_of_every_loaded_scene_is_drawn_in_load_order()
    {
        using var scope = new EngineScope();
        scope.Engine.Scenes.Register("A", _ => Image(Canvas(), "A", -100, 0, 10, 10));
        scope.Engine.Scenes.Register("B", _ => Image(Canvas(), "B", 100, 0, 10, 10));
        scope.Engine.Scenes.LoadScene("A");
        // Additive keeps A loaded beside B; the step then has to run before both interfaces can be
        // built into the list.
        scope.Engine.Scenes.LoadScene("B", LoadSceneMode.Additive);
        scope.Step();

        var list = Build(scope);
        Assert.Equal(2, list.QuadCount);
        // Left edges: 640 - 100 - 5 = 535 for A and 640 + 100 - 5 = 735 for B, so A's quad comes
        // first.
        Assert.Equal(535f, Corner(list, 0, 0).x);
        Assert.Equal(735f, Corner(list, 1, 0).x);
    }

    /// <summary>
    /// A change of what one graphic draws with is written into the kept list in that graphic's place;
    /// whatever the change, the list then draws exactly what a whole build of the new state draws
    /// (quads left empty by a graphic that needs fewer are skipped in the comparison), and the whole
    /// list is built again only when the graphic needs more quads or another texture.
    /// </summary>
    [Theory]
    [InlineData("colour", false)]
    [InlineData("tint", false)]
    [InlineData("fill", false)]
    [InlineData("transparent", false)]
    [InlineData("shorter text", false)]
    [InlineData("text colour", false)]
    [InlineData("longer text", true)]
    [InlineData("texture", true)]
    [InlineData("visible again", true)]
    public void A_changed_graphic_is_drawn_again_in_its_own_place_as_a_whole_build_would_draw_it(string change, bool wholeBuild)
    {
        using var scope = new EngineScope();
        var root = Canvas();
        var first = Image(root, "First", -100, 0, 40, 20);
        var middle = Image(root, "Middle", 0, 0, 40, 20);
        var text = new Node("Label", root) { Size = new Vec2(300, 40) }.AddComponent<Text>();
        text.Content = "abcdef";
        Image(root, "Last", 100, 0, 40, 20);
        // This has to precede the first build: the image then has no quad in the kept list, and
        // showing it later needs one more.
        if (change == "visible again") middle.Color = new Color(1, 1, 1, 0);
        var kept = new DrawList();
        var batcher = new InterfaceBatcher();
        batcher.Build(scope.Engine.Scenes, kept);
        // Taken after the first build, so that the check at the end counts only what the change
        // caused.
        int builds = batcher.WholeBuilds;

        switch (change)
        {
            case "colour": middle.Color = new Color(0.2f, 0.4f, 0.6f, 1f); break;
            case "tint": middle.CanvasRenderer.Tint = new Color(0.5f, 0.5f, 0.5f, 1f); break;
            case "fill": middle.FillAmount = 0.25f; break;
            case "transparent": middle.Color = new Color(1, 1, 1, 0); break;
            // Three of the six glyph quads are left empty. The longer text needs ten, which do not
            // fit in six, so it forces a whole build.
            case "shorter text": text.Content = "abc"; break;
            case "text colour": text.Color = new Color(1, 0, 0, 1); break;
            case "longer text": text.Content = "abcdefghij"; break;
            case "texture": middle.Texture = new Texture(8, 8); break;
            case "visible again": middle.Color = Color.white; break;
        }
        // The same batcher and list as before, which is what lets the change be written in place.
        batcher.Build(scope.Engine.Scenes, kept);

        var whole = Build(scope);
        Assert.Equal(Drawn(whole), Drawn(kept));
        Assert.Equal(wholeBuild ? builds + 1 : builds, batcher.WholeBuilds);
    }

    /// <summary>The quads a list draws, each as its texture's name and corners, without empty ones.</summary>
    private static List<string> Drawn(DrawList list)
    {
        var quads = new List<string>();
        foreach (var batch in list.Batches)
            for (int q = batch.FirstQuad; q < batch.FirstQuad + batch.QuadCount; q++)
            {
                var corners = list.Vertices.Slice(q * 4, 4).ToArray();
                // A quad counts as empty when all four corners are default vertices. An in-place
                // update leaves such quads behind where a whole build has none, so comparing them
                // would fail for "transparent" and "shorter text".
                if (corners.All(v => v.Equals(default(DrawVertex)))) continue;
                quads.Add($"{batch.Texture.Width}x{batch.Texture.Height} " + string.Join(" ", corners.Select(v => $"({v.x},{v.y},{v.u},{v.v},{v.r},{v.g},{v.b},{v.a})")));
            }
        return quads;
    }
}
