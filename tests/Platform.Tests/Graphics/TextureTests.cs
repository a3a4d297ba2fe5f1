/*
 * Checks the pixel store in main memory behind Texture: layout, change counting, resizing, the
 * readable flag and PNG output. Pixels are listed row by row from the bottom left, whereas image
 * files start at the top, so the PNG test decodes with raylib to check the flip independently.
 * Nothing here starts an engine.
 */
using Platform.Graphics;
using Raylib_cs;
using Color = Platform.Mathematics.Color;

namespace Platform.Tests.Graphics;

public sealed class TextureTests
{
    /// <summary>
    /// In a 2 by 2 texture red and green form the lower row, blue and half-transparent white the
    /// upper one. Four different pixels expose any flip or swap.
    /// </summary>
    private static readonly Color[] Four = [Color.red, Color.green, Color.blue, Color.FromBytes(255, 255, 255, 128)];

    [Fact]
    public void Pixels_come_back_as_set_row_by_row_from_the_bottom()
    {
        var t = Texture.FromPixels(2, 2, Four);
        Assert.Equal(Four, t.GetPixels());
        Assert.Equal(Color.blue, t.GetPixel(0, 1));
        // x 5 becomes 1 and y -3 becomes 0, which is the green pixel.
        Assert.Equal(Color.green, t.GetPixel(5, -3));  // clamped to the edge
    }

    [Fact]
    public void Every_change_bumps_the_revision_and_a_position_outside_changes_nothing()
    {
        var t = new Texture(2, 2);
        int r0 = t.Revision;
        // Writing outside is ignored, not clamped as reading is, so the revision must stay the
        // same.
        t.SetPixel(9, 9, Color.red);
        Assert.Equal(r0, t.Revision);
        t.SetPixel(0, 0, Color.red);
        t.SetPixels(Four);
        t.Apply();
        // One step each for SetPixel, SetPixels and Apply.
        Assert.Equal(r0 + 3, t.Revision);
    }

    [Fact]
    public void Resize_changes_the_size_and_clears_the_pixels()
    {
        var t = Texture.FromPixels(2, 2, Four);
        t.Resize(3, 1);
        Assert.Equal((3, 1), (t.Width, t.Height));
        Assert.All(t.GetPixels(), c => Assert.Equal(Color.clear, c));
    }

    public static TheoryData<string, Action<Texture>> ReadWrites => new()
    {
        { "GetPixels", t => t.GetPixels() },
        { "GetPixel", t => t.GetPixel(0, 0) },
        { "SetPixels", t => t.SetPixels(Four) },
        { "SetPixel", t => t.SetPixel(0, 0, Color.red) },
        { "Resize", t => t.Resize(4, 4) },
        { "Apply", t => t.Apply() },
        { "EncodeToPng", t => t.EncodeToPng() },
    };

    [Theory]
    [MemberData(nameof(ReadWrites))]
    public void An_unreadable_texture_refuses_reads_and_writes_and_stays_as_it_was(string what, Action<Texture> use)
    {
        var t = Texture.FromPixels(2, 2, Four, readable: false);
        var ex = Assert.Throws<InvalidOperationException>(() => use(t));
        Assert.Contains("not readable", ex.Message);
        // The Resize case asks for 4 by 4, so an unchanged size shows that the refusal came before
        // any change.
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.NotNull(what);
    }

    [Fact]
    public void Apply_can_make_a_texture_unreadable()
    {
        var t = Texture.FromPixels(2, 2, Four);
        t.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixels());
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    public void A_size_that_is_not_positive_is_refused(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(w, h));
        // Resize must apply the same check as the constructor.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(1, 1).Resize(w, h));
    }

    [Fact]
    public void Png_encoding_keeps_every_pixel_and_the_orientation()
    {
        var t = Texture.FromPixels(2, 2, Four);
        var png = t.EncodeToPng();
        var decoded = Decode(png);
        // PNG rows run from the top: the texture's upper row comes first.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 128, 255, 0, 0, 255, 0, 255, 0, 255 }, decoded);
    }

    private static unsafe byte[] Decode(byte[] png)
    {
        Image image;
        // Both buffers stay pinned while native code reads them. The file type is passed as a C
        // string, hence the explicit zero at its end.
        fixed (byte* p = png)
        fixed (byte* type = ".png\0"u8)
            image = Raylib.LoadImageFromMemory((sbyte*)type, p, png.Length);
        try
        {
            // Size and format are checked before the raw read below, because 16 bytes is right
            // only for 2 * 2 pixels of 4 bytes.
            Assert.Equal((2, 2, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            // ToArray copies the pixels into managed memory before the finally block frees the
            // native image.
            return new ReadOnlySpan<byte>(image.Data, 16).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
