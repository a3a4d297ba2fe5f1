/*
 * Tests the Texture extensions Clone, ReSizeTo, CaptureScreen and BlendTexture by drawing on a
 * real graphics device and reading pixels back. Each body runs inside gpu.Run, which the shared
 * fixture provides. Apart from Clone the operations change the texture in place, so the tests
 * check its size, its pixels and whether it can still be read. BlendTexture takes its material
 * from the "common" bundle through LoadAB, so tests that need it build that bundle first and clear
 * LoadAB afterwards.
 */
using Platform.GpuTests;
using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;
using Color = Platform.Mathematics.Color;

namespace Shell.Tests.foundation;

[Collection("Gpu")]
public sealed class TextureExtensionsTests(GpuFixture gpu)
{
    private static readonly Color Red = Color.red, Green = Color.green, Blue = Color.blue, White = Color.white;
    private static readonly Color Background = new(0, 0, 0, 1);

    /// <summary>A texture in four colours: red lower left, green lower right, blue upper left, white upper right.</summary>
    private static Texture Quadrants(int width, int height, bool readable = true)
    {
        // Pixels are stored row by row from the bottom, so (x, y) is at y * width + x and row 0 is
        // the lowest.
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = y < height / 2 ? (x < width / 2 ? Red : Green) : (x < width / 2 ? Blue : White);
        return Texture.FromPixels(width, height, pixels, readable);
    }

    /// <summary>
    /// Checks two pixels in each quadrant, one of them next to the centre. The margin keeps away
    /// from the middle lines, where scaling may mix colours: at width 128 with margin 1 it reads x
    /// 62 and 65 and skips 63 and 64.
    /// </summary>
    private static void AssertQuadrants(Texture t, int margin)
    {
        int w = t.Width, h = t.Height;
        foreach (var (x, y, expected) in new[]
        {
            (0, 0, Red), (w / 2 - 1 - margin, h / 2 - 1 - margin, Red), (w / 2 + margin, 0, Green), (w - 1, h / 2 - 1 - margin, Green),
            (0, h - 1, Blue), (w / 2 - 1 - margin, h / 2 + margin, Blue), (w / 2 + margin, h / 2 + margin, White), (w - 1, h - 1, White),
        })
            PixelAssert.Near(expected, t.GetPixel(x, y), $"pixel ({x}, {y}) of {w}x{h}");
    }

    /// <summary>The bundle "common" in the cache with the blend material, alpha blending unless told otherwise.</summary>
    private static void BlendMaterial(BlendMode mode)
    {
        // Closes an open "common" first; otherwise the old bundle would be reused and the new
        // blend mode ignored.
        LoadAB.Instance.ClearABManifest();
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // mode's name.
        CacheBundles.Build("common", "Assets/Data/common/", ("Materials/transparent.mat", $$"""{"blendMode": "{{mode}}"}"""));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clone_gives_a_readable_copy_with_the_same_pixels(bool readable) => gpu.Run(_ =>
    {
        // An unreadable source must work too, and the check at the end shows that cloning doesn't
        // change its flag.
        var source = Quadrants(6, 4, readable);
        var copy = source.Clone();

        Assert.NotSame(source, copy);
        Assert.True(copy.IsReadable);
        Assert.Equal((6, 4), (copy.Width, copy.Height));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                PixelAssert.Near(y < 2 ? (x < 3 ? Red : Green) : (x < 3 ? Blue : White), copy.GetPixel(x, y), $"pixel ({x}, {y})");
        Assert.Equal(readable, source.IsReadable);
    });

    [Fact]
    public void ReSizeTo_squeezes_the_whole_image_into_the_new_size() => gpu.Run(_ =>
    {
        var t = Quadrants(256, 256);
        // The sides shrink by different factors, 2 and 4, so a crop or a kept aspect ratio would
        // put the colours in the wrong places.
        t.ReSizeTo(128, 64);

        Assert.Equal((128, 64), (t.Width, t.Height));
        Assert.True(t.IsReadable);
        AssertQuadrants(t, margin: 1);
    });

    [Fact]
    public void CaptureScreen_takes_whole_pixels_of_what_the_camera_draws_inside_the_rectangle() => gpu.Run(_ =>
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        // The reference resolution equals the output size, so one canvas unit is one pixel. The
        // image's centre is then (160 - 70, 120 - 40) = (90, 80), and 30 to each side gives the
        // range below.
        canvas.ReferenceResolution = new Vec2(GpuFixture.Width, GpuFixture.Height);
        // Screen pixels x 60..119, y 50..109 (the canvas centre is at 160, 120).
        var image = new Node("Red", canvas.Node) { localPosition = new Vec3(-70, -40, 0), Size = new Vec2(60, 60) }.AddComponent<Image>();
        image.Color = Red;
        var camera = Camera.Main;
        camera.BackgroundColor = Background;
        // This target and the active one below are set only so that the test can see both put back
        // after the capture.
        using var cameraTarget = new RenderTarget(8, 8);
        camera.TargetTexture = cameraTarget;
        using var active = new RenderTarget(4, 4);
        RenderTarget.Active = active;

        var t = new Texture(2, 2);
        // Fractions of the size are dropped, not rounded: 100.9 by 50.5 becomes 100 by 50.
        t.CaptureScreen(new Rect(20, 30, 100.9f, 50.5f));

        Assert.Equal((100, 50), (t.Width, t.Height));
        Assert.Same(cameraTarget, camera.TargetTexture);
        Assert.Same(active, RenderTarget.Active);
        // Texture pixel (i, j) is screen pixel (20 + i, 30 + j).
        PixelAssert.Near(Background, t.GetPixel(0, 0), "screen (20, 30)");
        // This pixel and the next lie just outside the red square, to its left and below it. An
        // offset of one pixel in the capture would turn one of these checks red or the corner
        // check black.
        PixelAssert.Near(Background, t.GetPixel(39, 49), "screen (59, 79)");
        PixelAssert.Near(Background, t.GetPixel(60, 19), "screen (80, 49)");
        PixelAssert.Near(Red, t.GetPixel(40, 20), "screen (60, 50)");
        PixelAssert.Near(Red, t.GetPixel(99, 49), "screen (119, 79)");
        // Reset before the using declarations dispose the target that is still active.
        RenderTarget.Active = null;
    });

    /// <summary>
    /// Left half, red: alpha blending gives 0.5 * 0.5 + 0.2 * 0.5 = 0.35, additive 0.5 * 0.5 + 0.2
    /// = 0.45. Additive blue would be 0.6 + 0.5 = 1.1 and is cut off at 1.
    /// </summary>
    public static TheoryData<BlendMode, Color, Color> Blends => new()
    {
        // Under (0.2, 0.4, 0.6, 1); over: (0.5, 0.5, 1, 0.5) on the left half, (1, 0, 0, 0.5) on the right.
        { BlendMode.AlphaBlend, new Color(0.35f, 0.45f, 0.8f, 1), new Color(0.6f, 0.2f, 0.3f, 1) },
        { BlendMode.Additive, new Color(0.45f, 0.65f, 1f, 1), new Color(0.7f, 0.4f, 0.6f, 1) },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void BlendTexture_stretches_the_added_texture_over_the_whole_texture_with_the_materials_blending(
        BlendMode mode, Color left, Color right) => gpu.Run(_ =>
    {
        BlendMaterial(mode);
        var t = Texture.FromPixels(8, 4, Enumerable.Repeat(new Color(0.2f, 0.4f, 0.6f, 1), 32).ToArray());
        var over = new Color(0.5f, 0.5f, 1, 0.5f);
        var addt = Texture.FromPixels(2, 1, [over, new Color(1, 0, 0, 0.5f)]);
        // Point filtering keeps the edge between the two stretched pixels sharp at x = 4; a
        // smoothing filter would mix them and miss the expected colours.
        addt.FilterMode = FilterMode.Point;

        t.BlendTexture(addt);

        Assert.Equal((8, 4), (t.Width, t.Height));
        // The result is drawn on the GPU but must be readable again, or a second operation on the
        // texture would be refused.
        Assert.True(t.IsReadable);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                PixelAssert.Near(x < 4 ? left : right, t.GetPixel(x, y), $"{mode}, pixel ({x}, {y})");
        LoadAB.Instance.ClearABManifest();
    });

    [Fact]
    public void BlendTexture_without_its_material_fails_and_leaves_the_texture_as_it_was() => gpu.Run(_ =>
    {
        // No "common" bundle is built in this test, so the material can't be loaded.
        LoadAB.Instance.ClearABManifest();
        var t = Quadrants(4, 4);

        var e = Assert.Throws<InvalidOperationException>(() => t.BlendTexture(Quadrants(2, 2)));
        Assert.Contains("transparent.mat", e.Message);
        // The failure must come before anything is written, so all four colours are still in
        // place.
        AssertQuadrants(t, margin: 0);
    });

    public static TheoryData<string> Refusals => new() { "ReSizeTo", "CaptureScreen", "BlendTexture onto", "BlendTexture of" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_unreadable_texture_is_refused_and_left_as_it_was(string operation) => gpu.Run(_ =>
    {
        // The material is made available so that the refusal can only come from the missing read
        // access.
        BlendMaterial(BlendMode.AlphaBlend);
        var unreadable = Quadrants(4, 4, readable: false);
        var readable = Quadrants(4, 4);
        // The arms only create delegates; the operation runs inside Assert.Throws. The last arm
        // swaps the roles, as the added texture must be readable too.
        Action call = operation switch
        {
            "ReSizeTo" => () => unreadable.ReSizeTo(2, 2),
            "CaptureScreen" => () => unreadable.CaptureScreen(new Rect(0, 0, 10, 10)),
            "BlendTexture onto" => () => unreadable.BlendTexture(readable),
            _ => () => readable.BlendTexture(unreadable),
        };

        var e = Assert.Throws<InvalidOperationException>(call);
        Assert.Contains("not readable", e.Message);
        Assert.Contains("read/write access is not enabled", e.Message);
        Assert.Equal((4, 4), (unreadable.Width, unreadable.Height));
        Assert.False(unreadable.IsReadable);
        // Read through a clone, which is readable, so the unreadable texture's content can be
        // checked without changing it.
        AssertQuadrants(unreadable.Clone(), margin: 0);
        AssertQuadrants(readable, margin: 0);
        LoadAB.Instance.ClearABManifest();
    });
}
