/*
 * Pins the numeric behaviour of the Ease enum, the EaseCurve evaluators and ATTools.ReverseEase
 * against literal values. The enum's names and numbers are fixed first, since the later cases cast
 * plain integers to Ease and several names share a number. GetEvaluate is then checked at its
 * ends, at one half, outside 0 to 1 and for undefined curves. Evaluate and EvaluateClamped build
 * on that eased progress, so their expected results are the same figures scaled to a range. The
 * tests share no mutable state and can run in any order.
 */
using System.Reflection;
using TALVOR.ATween.Core;

namespace Shell.Tests.tween.core;

public sealed class EaseCurveTests
{
    private const float Tolerance = 1e-6f;

    /// <summary>
    /// Names sharing a number are listed separately, so renumbering an alias fails here even if its
    /// curve still exists. EaseIn, for example, is 8, the number of easeOutCubic.
    /// </summary>
    [Fact]
    public void Ease_declares_every_name_in_order_with_its_value()
    {
        (string, int)[] expected =
        [
            ("None", 0), ("Liner", 0), ("EaseIn", 8), ("EaseOut", 7), ("EaseInOut", 9), ("EaseIn2", 11), ("EaseOut2", 10),
            ("EaseInOut2", 12), ("InBack", 23), ("OutBack", 22), ("InBounce", 29), ("linear", 0),
            ("easeInSine", 1), ("easeOutSine", 2), ("easeInOutSine", 3), ("easeInQuad", 4), ("easeOutQuad", 5), ("easeInOutQuad", 6),
            ("easeInCubic", 7), ("easeOutCubic", 8), ("easeInOutCubic", 9), ("easeInQuart", 10), ("easeOutQuart", 11), ("easeInOutQuart", 12),
            ("easeInQuint", 13), ("easeOutQuint", 14), ("easeInOutQuint", 15), ("easeInExpo", 16), ("easeOutExpo", 17), ("easeInOutExpo", 18),
            ("easeInCirc", 19), ("easeOutCirc", 20), ("easeInOutCirc", 21), ("easeInBack", 22), ("easeOutBack", 23), ("easeInOutBack", 24),
            ("easeInElastic", 25), ("easeOutElastic", 26), ("easeInOutElastic", 27), ("easeInBounce", 28), ("easeOutBounce", 29), ("easeInOutBounce", 30),
        ];
        // Reads the fields because Enum.GetNames sorts by value and would lose the declaration
        // order compared here.
        var declared = typeof(Ease).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (f.Name, (int)f.GetValue(null)!)).ToArray();
        Assert.Equal(expected, declared);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(Ease)));
    }

    /// <summary>
    /// Covers 1 to 30; 0 is linear and has its own exact test below.
    /// </summary>
    public static TheoryData<Ease> Curves => new(Enumerable.Range(1, 30).Select(v => (Ease)v));

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_maps_0_to_0_and_1_to_1(Ease curve)
    {
        Assert.Equal(0f, EaseCurve.GetEvaluate(curve, 0f), Tolerance);
        Assert.Equal(1f, EaseCurve.GetEvaluate(curve, 1f), Tolerance);
    }

    [Theory]
    [InlineData(Ease.easeInExpo)]
    [InlineData(Ease.easeOutExpo)]
    [InlineData(Ease.easeInOutExpo)]
    [InlineData(Ease.easeInElastic)]
    [InlineData(Ease.easeOutElastic)]
    [InlineData(Ease.easeInOutElastic)]
    [InlineData(Ease.easeOutBounce)]
    public void Expo_Elastic_and_Bounce_end_exactly(Ease curve)
    {
        Assert.Equal(1f, EaseCurve.GetEvaluate(curve, 1f));
        // Compares without a tolerance, so a rounding residue at the end fails. The start of
        // easeOutBounce is held only to the tolerance of the test above.
        if (curve != Ease.easeOutBounce) Assert.Equal(0f, EaseCurve.GetEvaluate(curve, 0f));
    }

    /// <summary>
    /// At one half an In curve and its Out curve add up to 1, and each InOut curve gives 0.5. For
    /// easeInBack, 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0876975, below the start; easeOutBack
    /// mirrors it above the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.easeInSine, 0.29289322f)]
    [InlineData(Ease.easeOutSine, 0.70710677f)]
    [InlineData(Ease.easeInOutSine, 0.5f)]
    [InlineData(Ease.easeInQuad, 0.25f)]
    [InlineData(Ease.easeOutQuad, 0.75f)]
    [InlineData(Ease.easeInOutQuad, 0.5f)]
    [InlineData(Ease.easeInCubic, 0.125f)]
    [InlineData(Ease.easeOutCubic, 0.875f)]
    [InlineData(Ease.easeInOutCubic, 0.5f)]
    [InlineData(Ease.easeInQuart, 0.0625f)]
    [InlineData(Ease.easeOutQuart, 0.9375f)]
    [InlineData(Ease.easeInOutQuart, 0.5f)]
    [InlineData(Ease.easeInQuint, 0.03125f)]
    [InlineData(Ease.easeOutQuint, 0.96875f)]
    [InlineData(Ease.easeInOutQuint, 0.5f)]
    [InlineData(Ease.easeInExpo, 0.03125f)]
    [InlineData(Ease.easeOutExpo, 0.96875f)]
    [InlineData(Ease.easeInOutExpo, 0.5f)]
    [InlineData(Ease.easeInCirc, 0.13397461f)]
    [InlineData(Ease.easeOutCirc, 0.8660254f)]
    [InlineData(Ease.easeInOutCirc, 0.5f)]
    [InlineData(Ease.easeInBack, -0.0876975f)]
    [InlineData(Ease.easeOutBack, 1.0876975f)]
    [InlineData(Ease.easeInOutBack, 0.5f)]
    [InlineData(Ease.easeInElastic, -0.015625f)]
    [InlineData(Ease.easeOutElastic, 1.015625f)]
    [InlineData(Ease.easeInOutElastic, 0.5f)]
    [InlineData(Ease.easeInBounce, 0.234375f)]
    [InlineData(Ease.easeOutBounce, 0.765625f)]
    [InlineData(Ease.easeInOutBounce, 0.5f)]
    public void Every_curve_at_one_half(Ease curve, float expected)
    {
        Assert.Equal(expected, EaseCurve.GetEvaluate(curve, 0.5f), Tolerance);
    }

    /// <summary>
    /// The bounce curve changes formula at 1/2.75, 2/2.75 and 2.5/2.75, so 0.25, 0.75 and 0.95
    /// reach its first, third and fourth pieces; one half, tested above, lies in the second. The
    /// last two cases show that t isn't clamped: 2 squared is 4, and 2 * (-1) squared is 2.
    /// </summary>
    [Theory]
    [InlineData(Ease.easeOutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.easeOutBounce, 0.75f, 0.97265625f)]
    [InlineData(Ease.easeOutBounce, 0.95f, 0.98453125f)]
    [InlineData(Ease.easeOutBack, 0.8f, 1.0464506f)]
    [InlineData(Ease.easeOutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.easeInQuad, 2f, 4f)]
    [InlineData(Ease.easeInOutQuad, -1f, 2f)]
    public void Curves_give_the_listed_values_and_extrapolate_outside_0_to_1(Ease curve, float t, float expected)
    {
        Assert.Equal(expected, EaseCurve.GetEvaluate(curve, t), Tolerance);
    }

    /// <summary>
    /// Each t lies just past where the root is real: -1 to 1 for In, 0 to 2 for Out, -0.5 to 1.5
    /// for InOut. For easeInCirc at 1.5 the root is of 1 - 2.25 = -1.25. Evaluate must pass the NaN
    /// on.
    /// </summary>
    [Theory]
    [InlineData(Ease.easeInCirc, 1.5f)]
    [InlineData(Ease.easeInCirc, -1.5f)]
    [InlineData(Ease.easeOutCirc, -0.5f)]
    [InlineData(Ease.easeOutCirc, 2.5f)]
    [InlineData(Ease.easeInOutCirc, -0.6f)]
    [InlineData(Ease.easeInOutCirc, 1.6f)]
    public void Circ_curves_are_NaN_where_their_root_turns_negative(Ease curve, float t)
    {
        Assert.True(float.IsNaN(EaseCurve.GetEvaluate(curve, t)));
        Assert.True(float.IsNaN(EaseCurve.Evaluate(0f, 10f, t, curve)));
    }

    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(-1, 0.3f)]
    [InlineData(31, 0.3f)]
    [InlineData(int.MaxValue, -2f)]
    [InlineData(0, 7.5f)]
    public void Linear_and_out_of_range_values_return_t_itself(int curve, float t)
    {
        Assert.Equal(t, EaseCurve.GetEvaluate((Ease)curve, t));
    }

    [Fact]
    public void Evaluate_does_not_clamp_and_EvaluateClamped_clamps_the_eased_progress()
    {
        Assert.Equal(10.464506f, EaseCurve.Evaluate(0f, 10f, 0.8f, Ease.easeOutBack), 1e-5f);
        // Here t is within 0 to 1 but the eased progress is 1.0464506, so clamping t alone would
        // still overshoot 10.
        Assert.Equal(10f, EaseCurve.EvaluateClamped(0f, 10f, 0.8f, Ease.easeOutBack));
        Assert.Equal(20f, EaseCurve.Evaluate(0f, 10f, 2f, Ease.linear));
        Assert.Equal(10f, EaseCurve.EvaluateClamped(0f, 10f, 2f, Ease.linear));
        Assert.Equal(10f - 0.876975f, EaseCurve.Evaluate(10f, 20f, 0.5f, Ease.easeInBack), 1e-5f);
        Assert.Equal(10f, EaseCurve.EvaluateClamped(10f, 20f, 0.5f, Ease.easeInBack));
        // A falling range works because the progress is clamped, not the result between a low and
        // a high bound.
        Assert.Equal(15f, EaseCurve.EvaluateClamped(20f, 10f, 0.5f, Ease.easeInOutCubic));
    }

    /// <summary>
    /// An alias runs the curve its number selects, whatever its name says: InBack is 23, which is
    /// easeOutBack.
    /// </summary>
    [Fact]
    public void The_short_names_follow_the_opposite_curve()
    {
        Assert.Equal(7f, EaseCurve.Evaluate(0f, 8f, 0.5f, Ease.EaseIn));   // 0.875 of the way, as easeOutCubic
        Assert.Equal(EaseCurve.GetEvaluate(Ease.easeOutBack, 0.3f), EaseCurve.GetEvaluate(Ease.InBack, 0.3f));
        Assert.Equal(EaseCurve.GetEvaluate(Ease.easeOutBounce, 0.3f), EaseCurve.GetEvaluate(Ease.InBounce, 0.3f));
    }

    [Fact]
    public void Vec3_interpolation_applies_one_eased_progress_to_each_component()
    {
        var v = EaseCurve.Evaluate(new Vec3(0f, 10f, -4f), new Vec3(10f, 20f, 4f), 0.8f, Ease.easeOutBack);
        float e = EaseCurve.GetEvaluate(Ease.easeOutBack, 0.8f);
        Assert.Equal(10f * e, v.x, Tolerance);
        // Near 20 adjacent floats are about 1.9e-6 apart, so the shared tolerance would allow no
        // rounding at all.
        Assert.Equal(10f + 10f * e, v.y, 1e-5f);
        Assert.Equal(-4f + 8f * e, v.z, Tolerance);
        Assert.True(v.x > 10f);
    }

    /// <summary>
    /// Families run in threes from 1 as In, Out, InOut, so a remainder of 1 moves up one, 2 moves
    /// down one and 0 stays. No upper limit applies: 31 becomes 32. Zero and the negative values
    /// tested come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(4, 5)]
    [InlineData(5, 4)]
    [InlineData(28, 29)]
    [InlineData(29, 28)]
    [InlineData(30, 30)]
    [InlineData(-1, -1)]
    [InlineData(-2, -2)]
    [InlineData(31, 32)]
    [InlineData(32, 31)]
    public void ReverseEase_swaps_In_and_Out_of_each_family(int curve, int expected)
    {
        Assert.Equal((Ease)expected, ATTools.ReverseEase((Ease)curve));
    }

    [Fact]
    public void ReverseEase_follows_an_aliases_value()
    {
        // EaseIn is 8, so it swaps to 7, which is both easeInCubic and EaseOut.
        Assert.Equal(Ease.easeInCubic, ATTools.ReverseEase(Ease.EaseIn));
        Assert.Equal(Ease.easeOutBack, ATTools.ReverseEase(Ease.OutBack));
    }
}
