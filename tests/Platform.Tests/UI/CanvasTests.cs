/*
 * Checks how canvases turn node sizes, opacity and image settings into what is drawn. Screen
 * quads, inherited alpha and draw order are worked out when a UIDrawList walks the scenes, so
 * tests that read them build their nodes first, call Rebuild and only then assert. The remaining
 * tests read Image and Text properties directly. The expected positions assume a default screen of
 * 1280 by 720 with the canvas centred on it.
 */
using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;
using Tests.Common;
using static Platform.Tests.UI.UITestScene;

namespace Platform.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Match 0 uses the width ratio (640 / 1280 = 0.5) and match 1 the height ratio (720 / 720 =
    /// 1). In between, the ratios blend geometrically: 640x1440 has ratios 0.5 and 2, which at
    /// match 0.5 give 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    // screen size, reference resolution, match (0 width .. 1 height), expected scale
    [InlineData(1280, 720, 1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(640, 720, 1280, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1280, 720, 1f, 1f)]
    [InlineData(640, 1440, 1280, 720, 0.5f, 1f)]
    [InlineData(1080, 1920, 720, 1280, 0f, 1.5f)]
    public void The_canvas_scales_to_the_screen_from_its_reference_resolution(int sw, int sh, float rw, float rh, float match, float scale)
    {
        using var scope = new EngineScope();
        Screen.SetSize(sw, sh);
        var canvas = Canvas();
        canvas.ReferenceResolution = new Vec2(rw, rh);
        canvas.MatchWidthOrHeight = match;
        var image = Image(canvas.Node, "image", new Vec2(100, 50), new Vec2(40, 20));
        new UIDrawList().Rebuild(scope.Engine.Scenes);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas node is measured in its own units, so a screen 640 wide at scale 0.5 is 1280
        // units across.
        Assert.Equal(sw / scale, canvas.Node.Size.x, 2);
        var bounds = image.CanvasRenderer.ScreenQuad.Bounds;
        // Offsets count from the screen centre and bounds start at the lower left corner. For
        // 2560x1440 at scale 2 that is 1280 + (100 - 20) * 2 = 1440 and 720 + (50 - 10) * 2 = 800.
        Assert.Equal(sw / 2f + (100 - 20) * scale, bounds.x, 2);
        Assert.Equal(sh / 2f + (50 - 10) * scale, bounds.y, 2);
        Assert.Equal(40 * scale, bounds.width, 2);
    }

    [Fact]
    public void The_canvas_follows_a_change_of_screen_size()
    {
        using var scope = new EngineScope();
        var image = Image(Canvas().Node, "image", 100);
        var list = new UIDrawList();
        list.Rebuild(scope.Engine.Scenes);
        Screen.SetSize(640, 360);
        list.Rebuild(scope.Engine.Scenes);

        // Half the screen size gives scale 0.5, so the 100 unit square becomes 50 pixels around
        // (320, 180), and its corner is at 320 - 25 and 180 - 25.
        Assert.Equal(new Rect(295, 155, 50, 50), image.CanvasRenderer.ScreenQuad.Bounds);
    }

    /// <summary>
    /// The drawn alpha is the product along the path: 0.5 * 0.4 * 0.5 = 0.1. A group alpha of 2
    /// ends up as 1, so excess opacity cannot brighten anything.
    /// </summary>
    [Theory]
    // outer group alpha, inner group alpha (-1: none), graphic alpha, expected drawn alpha
    [InlineData(1f, -1f, 1f, 1f)]
    [InlineData(0.5f, -1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0.5f, 0.4f, 0.5f, 0.1f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(2f, 1f, 1f, 1f)]
    public void Canvas_groups_multiply_the_opacity_of_their_subtree(float outer, float inner, float own, float expected)
    {
        using var scope = new EngineScope();
        var canvas = Canvas();
        var outerNode = new Node("outer", canvas.Node);
        outerNode.AddComponent<CanvasGroup>().Alpha = outer;
        var innerNode = new Node("inner", outerNode);
        if (inner >= 0) innerNode.AddComponent<CanvasGroup>().Alpha = inner;
        var image = Image(innerNode, "image", 10);
        image.Color = new Color(1, 1, 1, own);
        // A sibling of the outer group, there to show that group alpha does not leak out of its
        // subtree.
        var outside = Image(canvas.Node, "outside", 10);
        new UIDrawList().Rebuild(scope.Engine.Scenes);

        Assert.Equal(expected, image.CanvasRenderer.EffectiveColor.a, 5);
        Assert.Equal(1f, outside.CanvasRenderer.EffectiveColor.a);
    }

    [Fact]
    public void A_disabled_group_does_not_change_opacity_and_a_group_with_a_graphic_applies_to_it()
    {
        using var scope = new EngineScope();
        var canvas = Canvas();
        var panel = Image(canvas.Node, "panel", 100);
        panel.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var off = new Node("off", panel.Node).AddComponent<CanvasGroup>();
        off.Alpha = 0.1f;
        off.enabled = false;
        var inside = Image(off.Node, "inside", 10);
        new UIDrawList().Rebuild(scope.Engine.Scenes);

        // The group counts for a graphic on its own node, hence 0.5 for the panel. The disabled
        // group is skipped; had it counted, the inner image would inherit 0.05.
        Assert.Equal((0.5f, 0.5f), (panel.CanvasRenderer.InheritedAlpha, inside.CanvasRenderer.InheritedAlpha));
    }

    [Fact]
    public void The_draw_list_holds_visible_graphics_in_drawing_order()
    {
        using var scope = new EngineScope();
        var canvas = Canvas();
        var a = Image(canvas.Node, "a", 10);
        var b = Image(a.Node, "b", 10);
        var hidden = Image(a.Node, "hidden", 10);
        hidden.Node.SetActive(false);
        var c = new Node("c", canvas.Node).AddComponent<Text>();
        var list = new UIDrawList();
        list.Rebuild(scope.Engine.Scenes);

        // Drawing order is depth first: a, then its child b, then a's sibling c. The inactive node
        // takes no slot, so DrawOrder stays equal to the list index without gaps.
        Assert.Equal([a, b, c], Enumerable.Range(0, list.Count).Select(i => list[i].Graphic));
        Assert.Equal([0, 1, 2], new Graphic[] { a, b, c }.Select(g => g.CanvasRenderer.DrawOrder));
        Assert.All(new Graphic[] { a, b, c }, g => Assert.Same(canvas, g.CanvasRenderer.Canvas));
    }

    /// <summary>
    /// The fill is limited to 0..1 and cuts the quad and the source rectangle by the same share, so
    /// the picture is cropped, not squeezed: 0.25 leaves 25 of 100 pixels and 16 of 64 texels. The
    /// left edge stays at 640 - 50 = 590 even at zero width.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f, 64f)]
    [InlineData(0.25f, 25f, 16f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 100f, 64f)]
    [InlineData(-1f, 0f, 0f)]
    public void The_fill_amount_draws_the_left_part_of_the_image(float fill, float drawnWidth, float sourceWidth)
    {
        using var scope = new EngineScope();
        var image = Image(Canvas().Node, "bar", Vec2.zero, new Vec2(100, 20));
        image.Sprite = new Sprite(new Texture(128, 32), new Rect(0, 0, 64, 32));
        image.FillAmount = fill;
        new UIDrawList().Rebuild(scope.Engine.Scenes);

        Assert.Equal(new Rect(590, 350, drawnWidth, 20), image.FilledQuad.Bounds);
        Assert.Equal(new Rect(0, 0, sourceWidth, 32), image.FilledSourceRect);
    }

    [Fact]
    public void The_image_source_is_the_sprite_then_the_texture_then_none()
    {
        using var scope = new EngineScope();
        var image = Image(Canvas().Node, "image");
        var texture = new Texture(8, 4);
        Assert.Null(image.SourceTexture);
        image.Texture = texture;
        Assert.Equal((texture, new Rect(0, 0, 8, 4)), (image.SourceTexture, image.SourceRect));
        var sheet = new Texture(16, 16);
        image.Sprite = new Sprite(sheet, new Rect(4, 4, 8, 8));
        // The texture set earlier is still assigned, yet the sprite wins and supplies both its
        // sheet and its own rectangle.
        Assert.Equal((sheet, new Rect(4, 4, 8, 8)), (image.SourceTexture, image.SourceRect));
    }

    /// <summary>
    /// Refusal is not an exception: AddComponent gives a result equal to null, the first graphic
    /// stays in place, and the reason goes to the error log, which is why the log is captured.
    /// </summary>
    [Fact]
    public void A_graphic_comes_with_a_canvas_renderer_and_a_second_graphic_on_the_node_is_refused()
    {
        using var scope = new EngineScope();
        using var capture = Log.Capture();
        var node = new Node("node");
        var image = node.AddComponent<Image>();
        var text = node.AddComponent<Text>();

        Assert.Same(image, node.GetComponent<CanvasRenderer>()!.Graphic);
        Assert.True(text == null);
        Assert.Single(node.GetComponents<Graphic>());
        Assert.Contains(capture.Errors, e => e.Contains("already has the graphic Image"));
    }

    [Fact]
    public void Text_changes_bump_its_revision_and_bad_sizes_are_refused()
    {
        using var scope = new EngineScope();
        var text = new Node("text").AddComponent<Text>();
        int start = text.Revision;

        text.Content = "你好, world";
        text.Content = "你好, world";
        text.FontSize = 30;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Wrap = false;
        text.Content = null!;

        // Six assignments but five changes, since repeating the same content does not count. Null
        // is stored as an empty string and does count as a change here.
        Assert.Equal(start + 5, text.Revision);
        Assert.Equal("", text.Content);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.FontSize = 0);
    }
}
