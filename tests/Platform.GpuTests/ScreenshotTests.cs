/*
 * Checks what ends up on screen by drawing small UI scenes through WindowHost and inspecting
 * pixels of the screenshot. Canvas and Image build a scene around the centre of the window, Shoot
 * runs the host and loads the PNG, and Decode turns it into a Texture with row 0 at the bottom.
 * The scene has to be complete before Shoot is called, since that is where the frames are drawn.
 */
using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;
using Platform.Windowing;
using Raylib_cs;
using Tests.Common;
using Color = Platform.Mathematics.Color;
using Image = Platform.UI.Image;

namespace Platform.GpuTests;

/// <summary>
/// Known scenes drawn by the window host and read back from the PNG it writes. The canvas's reference
/// resolution is the window's size, so canvas pixels are screen pixels; the centre is (160, 120).
/// </summary>
[Collection("Gpu")]
public sealed class ScreenshotTests(GpuFixture gpu)
{
    private static readonly Color Background = new(0, 0, 0, 1);

    private static Node Canvas()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(GpuFixture.Width, GpuFixture.Height);
        return canvas.Node;
    }

    private static Image Image(Node parent, float x, float y, float w, float h, Color color)
    {
        // The position is the offset of the image's centre, not of a corner, from the centre of
        // its parent, with y pointing up.
        var image = new Node("Image", parent) { localPosition = new Vec3(x, y, 0), Size = new Vec2(w, h) }.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>Draws two frames through the window host and returns the screenshot it wrote.</summary>
    private static Texture Shoot(EngineScope scope, Window window)
    {
        Camera.Main.BackgroundColor = Background;
        var path = Path.Combine(scope.DataDirectory, "shot.png");
        new WindowHost(scope.Engine, window).RunFrames(2, 1f / 60f, path);
        return Decode(File.ReadAllBytes(path));
    }

    private static unsafe Texture Decode(byte[] png)
    {
        // Written out in full because Image alone means the UI component here, through the alias
        // above.
        Raylib_cs.Image image;
        fixed (byte* p = png)
        fixed (byte* type = ".png\0"u8)
            image = Raylib.LoadImageFromMemory((sbyte*)type, p, png.Length);
        // The pixel data belongs to Raylib and is freed even when the copy fails; the returned
        // texture holds its own bytes.
        try
        {
            var t = new Texture(image.Width, image.Height, mipmaps: false);
            // Counts on four bytes per pixel in the decoded file, the same layout as the texture's
            // raw pixels, so that rows can be copied unchanged.
            var rows = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            int stride = image.Width * 4;
            // The texture starts at the bottom instead: with 240 rows, y 0 is copied to row 239
            // and y 239 to row 0.
            for (int y = 0; y < image.Height; y++)  // the file's top row first
                rows.Slice(y * stride, stride).CopyTo(t.RawPixels[((image.Height - 1 - y) * stride)..]);
            return t;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void The_screenshot_shows_images_with_position_rotation_opacity_and_fill()
    {
        gpu.Run(scope =>
        {
            var root = Canvas();
            Image(root, -100, 0, 60, 60, Color.red);                                  // x 30..90, y 90..150
            var turned = Image(root, 0, 0, 80, 20, Color.green);                      // a vertical bar once turned
            // Turned, the 80×20 bar covers x 150..170 and y 80..160. So (160, 155) is green only
            // if the bar was turned, and (190, 120) would be green only if it was not.
            turned.Node.localEulerAngles = new Vec3(0, 0, 90);
            var group = new Node("Group", root);
            // Opacity is set on the parent alone, so the grey found at (260, 180) shows that it
            // reaches the child image.
            group.AddComponent<CanvasGroup>().Alpha = 0.5f;
            Image(group, 100, 60, 40, 40, Color.white);                               // x 240..280, y 160..200
            Image(root, 100, -60, 80, 20, Color.blue).FillAmount = 0.5f;              // x 220..260 of 220..300, y 50..70

            var shot = Shoot(scope, gpu.Window);
            Assert.Equal((GpuFixture.Width, GpuFixture.Height), (shot.Width, shot.Height));
            PixelAssert.Near(Color.red, shot.GetPixel(60, 120), "red image");
            PixelAssert.Near(Background, shot.GetPixel(20, 120), "left of the red image");
            PixelAssert.Near(Color.green, shot.GetPixel(160, 155), "turned bar, above the centre");
            PixelAssert.Near(Background, shot.GetPixel(190, 120), "right of the turned bar");
            PixelAssert.Near(new Color(0.5f, 0.5f, 0.5f, 1), shot.GetPixel(260, 180), "half-opaque white over black");
            PixelAssert.Near(Color.blue, shot.GetPixel(230, 60), "filled half of the bar");
            PixelAssert.Near(Background, shot.GetPixel(280, 60), "unfilled half of the bar");
        });
    }

    [Theory]
    [InlineData("Hello")]
    [InlineData("你好世界")]
    public void Text_glyphs_are_drawn_inside_the_texts_rectangle(string content)
    {
        gpu.Run(scope =>
        {
            var root = Canvas();
            var text = new Node("Text", root) { Size = new Vec2(200, 40) }.AddComponent<Text>();
            text.Content = content;
            text.FontSize = 32;
            text.Alignment = TextAlignment.MiddleCenter;

            var shot = Shoot(scope, gpu.Window);
            int inside = 0, outside = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    // Counting from half red upwards leaves out the faint edges of glyphs. The
                    // 200×40 rectangle around (160, 120) spans x 60..259 and y 100..139.
                    bool lit = shot.GetPixel(x, y).r > 0.5f;
                    bool inRect = x >= 60 && x < 260 && y >= 100 && y < 140;
                    if (lit && inRect) inside++;
                    else if (lit) outside++;
                }
            // Tells drawn text from none, not one glyph from another: the count does not look at
            // shapes.
            Assert.True(inside > 100, $"only {inside} lit pixels for '{content}'");
            Assert.Equal(0, outside);
        });
    }
}
