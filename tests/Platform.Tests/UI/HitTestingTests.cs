/*
 * Checks which graphic a raycast at a screen point returns, given overlapping, disabled and
 * transformed nodes. Each test builds canvases in its own engine scope and queries Events.Raycast
 * with points given as offsets from the screen centre; the reverse of drawing order decides, so
 * the last drawn graphic containing the point wins. Raycast also brings placements up to date, so
 * nodes can be changed between queries without running a frame. Only the additive scene load needs
 * a Step.
 */
using Platform.Scenes;
using Platform.UI;
using Tests.Common;
using static Platform.Tests.UI.UITestScene;

namespace Platform.Tests.UI;

public class HitTestingTests
{
    [Fact]
    public void Topmost_graphic_wins_later_siblings_over_earlier_and_children_over_parents()
    {
        using var scope = new EngineScope();
        var canvas = Canvas();
        var back = Image(canvas.Node, "back", 300);
        var first = Image(canvas.Node, "first", 100);
        var second = Image(canvas.Node, "second", 100);
        var child = Image(first.Node, "child", new Vec2(0, 0), new Vec2(20, 20));

        // The squares reach 150 (back), 50 (first, second) and 10 (child) units from the centre.
        // Once second is moved to the bottom, the offsets 0, 30, 100 and 200 pick out child,
        // first, back and nothing.
        Assert.Same(second, Events.Raycast(Centre));
        second.Node.SetAsFirstSibling();
        Assert.Same(child, Events.Raycast(Centre));
        Assert.Same(first, Events.Raycast(Centre + new Vec2(30, 0)));
        Assert.Same(back, Events.Raycast(Centre + new Vec2(100, 0)));
        Assert.Null(Events.Raycast(Centre + new Vec2(200, 0)));
    }

    [Fact]
    public void Later_canvases_are_on_top_scenes_in_load_order_then_kept_nodes()
    {
        using var scope = new EngineScope();
        var kept = Canvas("Kept");
        // Keeping the node places its canvas after those of the loaded scenes, so it is on top
        // although it was created first.
        kept.Node.KeepAcrossLoads();
        var keptImage = Image(kept.Node, "kept", 50);
        var lower = Image(Canvas("Lower").Node, "lower", 100);
        var upper = Image(Canvas("Upper").Node, "upper", 100);
        Image? added = null;
        scope.Engine.Scenes.Register("Overlay", _ => added = Image(Canvas("Overlay").Node, "overlay", 80));

        Assert.Same(keptImage, Events.Raycast(Centre));
        // 45 is outside the kept image, which reaches 25, and inside the two others, which reach
        // 50.
        Assert.Same(upper, Events.Raycast(Centre + new Vec2(45, 0)));
        // Hides the kept canvas so that it no longer covers the centre, then moves Upper before
        // Lower, which leaves Lower on top.
        kept.Node.SetActive(false);
        upper.Node.Parent!.SetSiblingIndex(0);
        Assert.Same(lower, Events.Raycast(Centre));

        // The callback assigns added when the scene loads, so the frame has to run before it is
        // compared.
        scope.Engine.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        scope.Step();
        Assert.Same(added, Events.Raycast(Centre));
    }

    [Theory]
    [InlineData("raycast target off")]
    [InlineData("node inactive")]
    [InlineData("parent inactive")]
    [InlineData("graphic disabled")]
    [InlineData("canvas disabled")]
    [InlineData("no canvas")]
    public void Graphics_that_cannot_be_hit_are_skipped(string why)
    {
        using var scope = new EngineScope();
        var canvas = Canvas();
        var below = Image(canvas.Node, "below", 200);
        var group = new Node("group", canvas.Node);
        var top = Image(group, "top", 100);
        switch (why)
        {
            case "raycast target off": top.RaycastTarget = false; break;
            case "node inactive": top.Node.SetActive(false); break;
            case "parent inactive": group.SetActive(false); break;
            case "graphic disabled": top.enabled = false; break;
            case "canvas disabled": canvas.enabled = false; break;
            case "no canvas": group.SetParent(null); break;
        }

        // Disabling the canvas takes out both images. The other cases affect only the top one, and
        // the ray must go on to the image below instead of stopping.
        var expected = why == "canvas disabled" ? null : below;
        Assert.Same(expected, Events.Raycast(Centre));
    }

    [Theory]
    // A 200x20 bar turned 90 degrees stands upright: points above the centre hit, points beside miss.
    [InlineData(90f, 1f, 0f, 80f, true)]
    [InlineData(90f, 1f, 80f, 0f, false)]
    // Turned 45 degrees: the corner of its unturned box is outside, a point along the diagonal inside.
    [InlineData(45f, 1f, 60f, 60f, true)]
    [InlineData(45f, 1f, 95f, 5f, false)]
    // Scaled by 2 it reaches twice as far; by 0.25 half its width is 25 pixels.
    [InlineData(0f, 2f, 190f, 0f, true)]
    [InlineData(0f, 0.25f, 30f, 0f, false)]
    [InlineData(0f, -1f, 90f, 5f, true)]
    public void Rotation_and_scale_of_the_node_and_its_parents_are_honoured(float angle, float scale, float dx, float dy, bool hits)
    {
        // The angle is set on the parent and the scale on the bar, so a hit is right only if both
        // levels are combined. A scale of -1 mirrors the bar, and the point must still count as
        // inside.
        using var scope = new EngineScope();
        var canvas = Canvas();
        var parent = new Node("parent", canvas.Node) { localEulerAngles = new Vec3(0, 0, angle) };
        var bar = Image(parent, "bar", Vec2.zero, new Vec2(200, 20));
        bar.Node.localScale = new Vec3(scale, scale, 1);

        Assert.Equal(hits ? bar : null, Events.Raycast(Centre + new Vec2(dx, dy)));
    }

    [Fact]
    public void Screen_placement_matches_the_node_world_transform()
    {
        using var scope = new EngineScope();
        var canvas = Canvas();
        // Uneven scale on a turned parent shears the child, so a placement built from a summed
        // angle and a multiplied scale would not match.
        var parent = new Node("parent", canvas.Node) { localPosition = new Vec3(100, -50, 0), localEulerAngles = new Vec3(0, 0, 30), localScale = new Vec3(1.5f, 0.5f, 1) };
        var image = Image(parent, "image", new Vec2(40, 10), new Vec2(60, 30));
        image.Node.localEulerAngles = new Vec3(0, 0, -75);
        // The result is not used; the call makes the list compute the placement that is read
        // below.
        Events.Raycast(Centre);

        var world = image.Node.LocalToWorldMatrix;
        var quad = image.CanvasRenderer.ScreenQuad;
        // The corners are half of the 60 by 30 size, in the node's own space. World and screen
        // coordinates can be compared directly here.
        AssertNear(image.Node.TransformPoint(new Vec3(-30, -15, 0)), quad.BottomLeft);
        AssertNear(image.Node.TransformPoint(new Vec3(30, 15, 0)), quad.TopRight);
        AssertNear(new Vec3(world.M41, world.M42, 0), new Vec2(image.CanvasRenderer.ScreenMatrix.M31, image.CanvasRenderer.ScreenMatrix.M32));
    }

    /// <summary>
    /// Compares x and y to three decimals and ignores z, which a screen point does not have.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec2 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
    }
}
