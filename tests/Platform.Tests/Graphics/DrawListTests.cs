/*
 * Checks how DrawList gathers quads into batches and how it empties. A quad joins the current
 * batch only when texture and material both match; otherwise a new batch starts, which keeps the
 * drawing order.
 */
using Platform.Graphics;

namespace Platform.Tests.Graphics;

public sealed class DrawListTests
{
    [Fact]
    public void Quads_of_the_same_texture_and_material_share_a_batch_in_order()
    {
        var a = new Texture(1, 1);
        var b = new Texture(1, 1);
        var m = new Material(BlendMode.Additive);
        var list = new DrawList();
        var uv = new Rect(0, 0, 1, 1);
        var white = Color32.From(Color.white);
        list.AddRect(a, null, new Rect(0, 0, 1, 1), uv, white);
        list.AddRect(a, null, new Rect(1, 0, 1, 1), uv, white);
        list.AddRect(b, null, new Rect(2, 0, 1, 1), uv, white);
        list.AddRect(b, m, new Rect(3, 0, 1, 1), uv, white);
        // Same texture and material as the first batch, but other quads lie between, so it gets a
        // batch of its own.
        list.AddRect(a, null, new Rect(4, 0, 1, 1), uv, white);

        // The last two numbers of a batch are its first quad and its quad count.
        Assert.Equal(
            [new DrawBatch(a, null, 0, 2), new DrawBatch(b, null, 2, 1), new DrawBatch(b, m, 3, 1), new DrawBatch(a, null, 4, 1)],
            list.Batches.ToArray());
        Assert.Equal(20, list.Vertices.Length);
        // With four vertices per quad, index 12 is the first corner of the fourth quad and 14 the
        // opposite one: (3, 0) and (4, 1).
        Assert.Equal((3f, 0f, 4f, 1f), (list.Vertices[12].x, list.Vertices[12].y, list.Vertices[14].x, list.Vertices[14].y));
    }

    [Fact]
    public void A_cleared_list_is_empty_and_grows_past_its_first_buffers()
    {
        var t = new Texture(1, 1);
        var list = new DrawList();
        for (int i = 0; i < 5000; i++) list.AddQuad(t, null);
        Assert.Equal(5000, list.QuadCount);
        list.Clear();
        Assert.Equal(0, list.QuadCount);
        Assert.True(list.Batches.IsEmpty);
    }
}
