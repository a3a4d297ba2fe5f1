/*
 * Checks the path from a character to its picture: a font looks up a glyph at a size, rasterises
 * it into a shared atlas texture, and returns its advance and its rectangle there. The default
 * font is shared by the whole process, so glyphs added by one test stay for the others, while the
 * last test builds a small atlas of its own.
 */
using Platform.Graphics;

namespace Platform.Tests.Graphics;

[Collection("Engine")]  // reads the default font's atlas pixels, which tests beside it add glyphs to
public sealed class FontTests
{
    [Theory]
    [InlineData('A')]
    [InlineData('g')]
    [InlineData('中')]
    [InlineData('文')]
    public void The_default_font_has_latin_and_chinese_glyphs(char c)
    {
        Assert.True(Font.Default.TryGetGlyph(c, 24, out var glyph));
        Assert.True(glyph.Advance > 5, $"advance {glyph.Advance}");
        Assert.True(glyph.Atlas.Width > 0 && glyph.Atlas.Height > 0);
        Assert.True(glyph.Atlas.Height <= 24 + 2, $"height {glyph.Atlas.Height}");
    }

    [Fact]
    public void A_glyph_is_rasterised_once_per_size_and_its_pixels_are_in_the_atlas()
    {
        var font = Font.Default;
        Assert.True(font.TryGetGlyph('W', 31, out var first));
        Assert.True(font.TryGetGlyph('W', 31, out var again));
        Assert.True(font.TryGetGlyph('W', 47, out var larger));
        // Equal results include the atlas rectangle, so the second request reused the stored
        // image; 47 is a separate entry.
        Assert.Equal(first, again);
        Assert.True(larger.Atlas.Height > first.Atlas.Height);

        var atlas = font.Atlas;
        int covered = 0;
        for (int y = first.Atlas.Y; y < first.Atlas.Y + first.Atlas.Height; y++)
            for (int x = first.Atlas.X; x < first.Atlas.X + first.Atlas.Width; x++)
                if (atlas.GetPixel(x, y).a > 0.5f) covered++;
        // More solid pixels than one row could hold shows that a shape was drawn, not just space
        // reserved.
        Assert.True(covered > first.Atlas.Width, $"only {covered} covered pixels");
    }

    [Fact]
    public void A_space_advances_without_a_glyph_image()
    {
        Assert.True(Font.Default.TryGetGlyph(' ', 20, out var space));
        Assert.True(space.Advance > 0);
        // A space still succeeds and moves the pen, with an empty rectangle instead of an image.
        Assert.Equal(0, space.Atlas.Width);
    }

    [Fact]
    public void Bytes_that_are_no_font_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[64], "zeros"));
        // Four bytes carry the tag of a font collection but none of the header that should follow,
        // so checking the tag alone isn't enough.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("ttcf"u8, "short"));
    }

    [Fact]
    public void The_atlas_grows_and_keeps_the_glyphs_where_they_were()
    {
        var atlas = new GlyphAtlas(size: 16);
        var glyph = Enumerable.Repeat((byte)200, 10 * 10).ToArray();
        Assert.True(atlas.TryAdd(glyph, 10, 10, out var first));
        for (int i = 0; i < 20; i++) Assert.True(atlas.TryAdd(glyph, 10, 10, out _));
        // 21 glyphs of 10 by 10, each with one pixel of padding, need 21 * 121 = 2541 pixels,
        // while the atlas began with 16 * 16 = 256.
        Assert.True(atlas.Texture.Width * atlas.Texture.Height >= 21 * 11 * 11);
        // The rectangle handed out before the growth must still point at the same pixels; a
        // coverage of 200 reads back as alpha 0.784.
        Assert.Equal(200 / 255f, atlas.Texture.GetPixel(first.X + 3, first.Y + 3).a, 3);
        Assert.Equal(0f, atlas.Texture.GetPixel(first.X + 10, first.Y).a);  // the padding stays empty
    }
}
