namespace Platform.Tests.Mathematics;

/// <summary>What the engine's value types promise the code that builds on them: hit tests, tweens, colours.</summary>
public sealed class ValueTests
{
    // Hit testing relies on a rectangle holding its lower and left edges but not its upper and right ones,
    // so two neighbours never both take a point on their shared edge.
    [Theory]
    [InlineData(10f, 20f, true)]     // lower left corner
    [InlineData(39.99f, 49.99f, true)]
    [InlineData(40f, 30f, false)]    // right edge
    [InlineData(20f, 50f, false)]    // upper edge
    [InlineData(9.99f, 30f, false)]
    public void A_rectangle_holds_its_lower_and_left_edges_only(float x, float y, bool inside)
    {
        var r = new Rect(10, 20, 30, 30);
        Assert.Equal(inside, r.Contains(new Vec2(x, y)));
        Assert.Equal((40f, 50f, new Vec2(25, 35)), (r.xMax, r.yMax, r.Center));
    }

    // Curves that overshoot (back, elastic) interpolate outside 0..1: the result must follow the line there.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 15f)]
    [InlineData(-0.25f, -2.5f)]
    public void Unclamped_interpolation_goes_on_past_both_ends(float t, float expected)
    {
        Assert.Equal(new Vec3(expected, 2 * expected, 0), Vec3.LerpUnclamped(Vec3.zero, new Vec3(10, 20, 0), t));
        Assert.Equal(expected / 10f, Color.LerpUnclamped(Color.clear, new Color(1, 1, 1, 1), t).a, 5);
    }

    [Fact]
    public void Converting_between_two_and_three_dimensions_drops_or_zeroes_z()
    {
        Vec3 widened = new Vec2(3, 4);
        Assert.Equal(new Vec3(3, 4, 0), widened);
        Assert.Equal(new Vec2(3, 4), (Vec2)new Vec3(3, 4, 9));
        Assert.Equal(5f, new Vec2(3, 4).Magnitude);
        Assert.Equal(13f, Vec3.Distance(new Vec3(1, 1, 1), new Vec3(4, 5, 13)));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(255, 1f)]
    [InlineData(51, 0.2f)]
    public void Colour_bytes_map_onto_zero_to_one(byte value, float expected)
    {
        var c = Color.FromBytes(value, value, value, value);
        Assert.Equal(new Color(expected, expected, expected, expected), c);
        Assert.Equal(Color.FromBytes(value, 0, 0), new Color(expected, 0, 0, 1));
    }
}
