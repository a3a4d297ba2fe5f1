/*
 * Checks drawing into off-screen render targets and reading the pixels back. A typical test takes
 * a target from the pool, draws small textures of known colours into it, copies the result to a
 * texture with ReadBack and compares single pixels. The target is read before it is released,
 * since the pool may then hand it to another caller. RenderTarget.Active and Camera.Main are
 * shared state, so the tests that set an active target or a camera target put it back to null.
 */
using Platform.Graphics;

namespace Platform.GpuTests;

/// <summary>
/// Classes in one xUnit collection do not run at the same time, so the shared GPU state serves one
/// test at a time.
/// </summary>
[Collection("Gpu")]
public sealed class RenderTargetTests(GpuFixture gpu)
{
    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), White = new(1, 1, 1, 1);

    /// <summary>A 2×2 texture: red lower left, green lower right, blue upper left, white upper right.</summary>
    private static Texture Quadrants()
    {
        var t = Texture.FromPixels(2, 2, [Red, Green, Blue, White], mipmaps: false);
        // Point sampling keeps the four colours hard-edged when the 2×2 texture is stretched; a
        // blending filter would mix neighbours near the middle and spoil the comparisons.
        t.FilterMode = FilterMode.Point;
        return t;
    }

    /// <summary>The whole of a target, read back from it by name; the active target stays as it was.</summary>
    private static Texture ReadBack(RenderTarget target)
    {
        var previous = RenderTarget.Active;
        var into = new Texture(target.Width, target.Height, mipmaps: false);
        into.ReadPixels(target, new Rect(0, 0, target.Width, target.Height), 0, 0);
        Assert.Same(previous, RenderTarget.Active);
        return into;
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(6, 2)]
    [InlineData(2, 8)]
    public void A_texture_is_drawn_stretched_over_the_whole_target(int width, int height) => gpu.Run(_ =>
    {
        var target = RenderTarget.GetTemporary(width, height);
        target.DrawTexture(Quadrants());
        var read = ReadBack(target);
        RenderTarget.ReleaseTemporary(target);

        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Integer division splits the halves: at 6×2, columns 0..2 are left and 3..5
                // right, row 0 is bottom and row 1 top. The sizes tested are even, so no pixel
                // straddles two quadrants.
                bool right = x >= width / 2, top = y >= height / 2;
                var expected = top ? (right ? White : Blue) : (right ? Green : Red);
                PixelAssert.Near(expected, read.GetPixel(x, y), $"pixel ({x}, {y})");
            }
    });

    [Fact]
    public void Without_a_material_the_source_replaces_the_target_alpha_included() => gpu.Run(_ =>
    {
        var target = RenderTarget.GetTemporary(2, 2);
        // The white background would show up any blending: at alpha 0.5 red would come out as 0.5
        // × 0.2 + 0.5 × 1 = 0.6, while a plain copy leaves 0.2.
        target.Clear(White);
        target.DrawTexture(Texture.FromPixels(1, 1, [new Color(0.2f, 0.4f, 0.6f, 0.5f)], mipmaps: false));
        PixelAssert.Near(new Color(0.2f, 0.4f, 0.6f, 0.5f), ReadBack(target).GetPixel(1, 1), "copied pixel");
        RenderTarget.ReleaseTemporary(target);
    });

    /// <summary>
    /// Rows give mode, tint and expected pixel. AlphaBlend's red is 0.5 × 0.5 + 0.2 × 0.5 = 0.35.
    /// Additive weighs the source by its alpha, and its blue, 0.6 + 0.5 = 1.1, is clamped to 1.
    /// Multiply fades the factor towards 1 by alpha: red is 0.2 × (0.5 × 0.5 + 0.5) = 0.15. Alpha
    /// stays 1 throughout, as the destination is opaque.
    /// </summary>
    public static TheoryData<BlendMode, Color, Color> Blends => new()
    {
        // Destination (0.2, 0.4, 0.6, 1), source (0.5, 0.5, 1, 0.5).
        { BlendMode.AlphaBlend, Color.white, new Color(0.35f, 0.45f, 0.8f, 1f) },
        { BlendMode.Additive, Color.white, new Color(0.45f, 0.65f, 1f, 1f) },
        { BlendMode.Multiply, Color.white, new Color(0.15f, 0.3f, 0.6f, 1f) },
        // The tint multiplies the source first: (0.5, 0, 0, 0.5).
        { BlendMode.AlphaBlend, new Color(1, 0, 0, 1), new Color(0.35f, 0.2f, 0.3f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void A_materials_blend_mode_and_tint_decide_the_result(BlendMode mode, Color tint, Color expected) => gpu.Run(_ =>
    {
        var target = RenderTarget.GetTemporary(4, 4);
        // Without a material this draw sets the destination exactly, so only the second draw
        // blends.
        target.DrawTexture(Texture.FromPixels(1, 1, [new Color(0.2f, 0.4f, 0.6f, 1f)], mipmaps: false));
        target.DrawTexture(Texture.FromPixels(1, 1, [new Color(0.5f, 0.5f, 1f, 0.5f)], mipmaps: false), new Material(mode, tint));
        PixelAssert.Near(expected, ReadBack(target).GetPixel(2, 2), $"{mode} with tint {tint}");
        RenderTarget.ReleaseTemporary(target);
    });

    [Fact]
    public void ReadPixels_copies_a_rectangle_to_an_offset_and_clips_what_lies_outside() => gpu.Run(_ =>
    {
        var target = RenderTarget.GetTemporary(4, 4);
        target.DrawTexture(Quadrants());
        var into = Texture.FromPixels(3, 3, Enumerable.Repeat(Color.black, 9).ToArray(), mipmaps: false);
        // The ReadPixels overload without a target argument reads from the active one, so it has
        // to be set first.
        RenderTarget.Active = target;
        // Target columns 1..3 of rows 2..3 (blue, white, white) land at (1, 1); the third column falls outside.
        into.ReadPixels(new Rect(1, 2, 3, 2), 1, 1);
        RenderTarget.Active = null;
        RenderTarget.ReleaseTemporary(target);

        PixelAssert.Near(Blue, into.GetPixel(1, 1), "(1, 1)");
        PixelAssert.Near(White, into.GetPixel(2, 1), "(2, 1)");
        PixelAssert.Near(Blue, into.GetPixel(1, 2), "(1, 2)");
        PixelAssert.Near(White, into.GetPixel(2, 2), "(2, 2)");
        PixelAssert.Near(Color.black, into.GetPixel(0, 0), "untouched (0, 0)");
        PixelAssert.Near(Color.black, into.GetPixel(0, 2), "untouched (0, 2)");
    });

    [Fact]
    public void A_texture_made_unreadable_keeps_drawing_from_its_gpu_copy() => gpu.Run(_ =>
    {
        var source = Quadrants();
        source.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        var target = RenderTarget.GetTemporary(2, 2);
        target.DrawTexture(source);
        var ex = Assert.Throws<InvalidOperationException>(() => source.GetPixels());
        Assert.Contains("not readable", ex.Message);
        // The refused GetPixels between the two draws must not disturb the GPU copy, by now the
        // only one left.
        target.DrawTexture(source);
        PixelAssert.Near(White, ReadBack(target).GetPixel(1, 1), "drawn again after the CPU copy went");
        RenderTarget.ReleaseTemporary(target);
    });

    [Fact]
    public void Changed_pixels_reach_the_gpu_at_the_next_draw() => gpu.Run(_ =>
    {
        var source = Texture.FromPixels(1, 1, [Red], mipmaps: false);
        var target = RenderTarget.GetTemporary(1, 1);
        // This first draw puts red on the GPU. Without it the test would also pass if a texture
        // were uploaded only once.
        target.DrawTexture(source);
        source.SetPixel(0, 0, Blue);
        source.Apply();
        target.DrawTexture(source);
        PixelAssert.Near(Blue, ReadBack(target).GetPixel(0, 0), "after SetPixel and Apply");
        RenderTarget.ReleaseTemporary(target);
    });

    [Fact]
    public void The_pool_hands_a_released_target_out_again_for_the_same_size_only() => gpu.Run(_ =>
    {
        var first = RenderTarget.GetTemporary(8, 8);
        RenderTarget.ReleaseTemporary(first);
        var again = RenderTarget.GetTemporary(8, 8);
        var other = RenderTarget.GetTemporary(8, 4);
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        RenderTarget.ReleaseTemporary(again);
        RenderTarget.ReleaseTemporary(other);
        // Each GetTemporary allows one release: a second is refused, and so is a target made with
        // new, which the pool never handed out.
        Assert.Throws<ArgumentException>(() => RenderTarget.ReleaseTemporary(other));
        Assert.Throws<ArgumentException>(() => RenderTarget.ReleaseTemporary(new RenderTarget(8, 8)));
    });

    [Fact]
    public void The_camera_renders_into_its_target_and_the_screen_reads_back() => gpu.Run(_ =>
    {
        var target = RenderTarget.GetTemporary(16, 16);
        var camera = Camera.Main;
        camera.BackgroundColor = Green;
        camera.TargetTexture = target;
        camera.Render();
        // With no target texture the next Render goes to the window; the change to blue tells its
        // pixels from those of the first render.
        camera.TargetTexture = null;
        PixelAssert.Near(Green, ReadBack(target).GetPixel(8, 8), "camera target");
        RenderTarget.ReleaseTemporary(target);

        camera.BackgroundColor = Blue;
        camera.Render();
        var screen = ScreenCapture.Capture();
        Assert.Equal((GpuFixture.Width, GpuFixture.Height), (screen.Width, screen.Height));
        PixelAssert.Near(Blue, screen.GetPixel(5, 5), "screen");
    });
}
