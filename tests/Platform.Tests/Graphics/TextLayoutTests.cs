/*
 * Checks how TextLayout turns a string into positioned glyph quads: which characters get one,
 * where the anchor puts the text, and where lines break. The box is centred on the origin with y
 * pointing up, so a 400 by 200 box spans -200 to 200 and -100 to 100. Tests measure real glyphs of
 * the default font, so expected positions are ranges.
 */
using Platform.Graphics;

namespace Platform.Tests.Graphics;

public sealed class TextLayoutTests
{
    private const int Size = 20;

    private static List<GlyphQuad> Layout(string text, Vec2 box, Vec2 anchor, bool wrap = true)
    {
        var quads = new List<GlyphQuad>();
        TextLayout.Build(Font.Default, text, Size, box, anchor, wrap, 1f, quads);
        return quads;
    }

    /// <summary>How many lines the glyphs sit on: lines are a font size apart, glyph tops within a line differ by less than half of it.</summary>
    private static int Lines(List<GlyphQuad> quads)
    {
        // With tops at 100, 97 and 79 and a size of 20, the first opens a line, 97 is not below 90
        // and stays on it, and 79 opens the second.
        int lines = 0;
        float lineTop = float.PositiveInfinity;
        foreach (var top in quads.Select(q => q.Area.yMax).OrderDescending())
            if (top < lineTop - Size / 2f) { lines++; lineTop = top; }
        return lines;
    }

    private static float Advance(char c) => Font.Default.TryGetGlyph(c, Size, out var g) ? g.Advance : throw new InvalidOperationException();

    [Fact]
    public void Every_visible_character_gets_a_glyph_and_spaces_none()
    {
        // Five letters, two Chinese characters and the x make 8; the two spaces add nothing.
        Assert.Equal(8, Layout("Hello 中文 x", new Vec2(500, 100), new Vec2(0, 1)).Count);
        Assert.Empty(Layout("", new Vec2(100, 100), new Vec2(0, 1)));
    }

    [Fact]
    public void Text_is_placed_by_the_anchor_inside_the_box()
    {
        var box = new Vec2(400, 200);
        var left = Layout("Wide", box, new Vec2(0, 1));
        var centre = Layout("Wide", box, new Vec2(0.5f, 0.5f));
        var right = Layout("Wide", box, new Vec2(1, 0));

        // Anchor (0, 1) is the top left corner and (1, 0) the bottom right. The slack allows for
        // the blank margin around glyphs.
        Assert.InRange(left.Min(q => q.Area.x), -200f, -195f);
        Assert.InRange(left.Max(q => q.Area.yMax), 100f - Size, 100f);
        Assert.InRange(right.Max(q => q.Area.xMax), 195f, 201f);
        Assert.InRange(right.Min(q => q.Area.y), -100f, -100f + Size);
        // For centred text the left and right edges are nearly opposite numbers, so their sum is
        // close to 0.
        Assert.InRange(centre.Min(q => q.Area.x) + centre.Max(q => q.Area.xMax), -6f, 6f);
    }

    /// <summary>The box is <paramref name="boxInAdvances"/> advances of <paramref name="unit"/> wide.</summary>
    [Theory]
    [InlineData("mmmm mmmm mmmm", 'm', 6.5f, true, 3)]
    [InlineData("mm mm mm mm", 'm', 5.5f, true, 2)]
    [InlineData("mmmm mmmm mmmm", 'm', 6.5f, false, 1)]
    [InlineData("一二三四五六七八九十一二三四五", '一', 8.5f, true, 2)]
    [InlineData("first\nsecond", 'm', 50f, false, 2)]
    [InlineData("WWWWWWWWW", 'W', 3.5f, true, 3)]
    public void Lines_break_at_newlines_and_when_wrapping_at_the_box_edge(string text, char unit, float boxInAdvances, bool wrap, int lines)
    {
        // Measuring the box in advances keeps the cases independent of the font's real widths. At
        // 6.5 advances one word of four m fits but two don't, giving 3 lines; nine W without a
        // space at 3.5 break inside the word, three to a line.
        float width = Advance(unit) * boxInAdvances;
        var quads = Layout(text, new Vec2(width, 400), new Vec2(0, 1), wrap);
        Assert.Equal(lines, Lines(quads));
        // The box is centred, so its right edge is at half the width; one unit is left for glyphs
        // that overhang their advance.
        if (wrap) Assert.All(quads, q => Assert.True(q.Area.xMax <= width / 2f + 1f, $"glyph reaches {q.Area.xMax} in a box {width} wide"));
    }
}
