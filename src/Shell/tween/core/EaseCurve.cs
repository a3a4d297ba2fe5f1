using Platform;

namespace TALVOR.ATween.Core;

/// <summary>
/// The easing curves in single precision, and interpolation along them. Nothing clamps the progress:
/// values outside 0..1 run through the formulas. Allocation-free.
/// </summary>
public static class EaseCurve
{
    private const float PI = 3.1415927f;
    /// <summary>
    /// c1, c2 and c3 depend on each other: c3 − c1 = 1 is what makes the back curves end at 1, so
    /// change them together.
    /// </summary>
    private const float c1 = 1.70158f;
    private const float c2 = 2.5949094f;   // c1 × 1.525
    private const float c3 = 2.70158f;     // c1 + 1
    private const float c4 = 2.0943952f;   // 2π / 3
    private const float c5 = 1.3962635f;   // 2π / 4.5, rounded one unit up in the last place
    /// <summary>
    /// Equals d², so each bounce arc, whose edges lie at multiples of 1/d, peaks at exactly 1;
    /// changing one without the other breaks the joins.
    /// </summary>
    private const float k = 7.5625f;
    private const float d = 2.75f;

    /// <summary>The eased progress of <paramref name="easetype"/> at <paramref name="t"/>; linear for 0 and for values outside 1..30.</summary>
    public static unsafe float GetEvaluate(Ease easetype, float t) => Curve(easetype)(t);

    /// <summary>
    /// The curve of <paramref name="easetype"/> as a function of the progress (linear for 0 and for values
    /// outside 1..30), for code that evaluates one curve many times without choosing it each time.
    /// </summary>
    internal static unsafe delegate*<float, float> Curve(Ease easetype) =>
        (uint)easetype < (uint)Curves.Length ? Curves[(int)easetype] : &Linear;

    /// <summary>The curves by their <see cref="Ease"/> value.</summary>
    private static readonly unsafe delegate*<float, float>[] Curves =
    {
        &Linear,
        &EaseInSine, &EaseOutSine, &EaseInOutSine,
        &EaseInQuad, &EaseOutQuad, &EaseInOutQuad,
        &EaseInCubic, &EaseOutCubic, &EaseInOutCubic,
        &EaseInQuart, &EaseOutQuart, &EaseInOutQuart,
        &EaseInQuint, &EaseOutQuint, &EaseInOutQuint,
        &EaseInExpo, &EaseOutExpo, &EaseInOutExpo,
        &EaseInCirc, &EaseOutCirc, &EaseInOutCirc,
        &EaseInBack, &EaseOutBack, &EaseInOutBack,
        &EaseInElastic, &EaseOutElastic, &EaseInOutElastic,
        &EaseInBounce, &EaseOutBounce, &EaseInOutBounce,
    };

    /// <summary><paramref name="startp"/> + (<paramref name="endp"/> − <paramref name="startp"/>) × the eased progress, not clamped.</summary>
    public static float Evaluate(float startp, float endp, float t, Ease easetype) =>
        startp + (endp - startp) * GetEvaluate(easetype, t);

    /// <summary>Each component interpolated with the same eased progress, not clamped.</summary>
    public static Vec3 Evaluate(Vec3 startp, Vec3 endp, float t, Ease easetype) => Lerp(startp, endp, GetEvaluate(easetype, t));

    /// <summary>Each component of <paramref name="startp"/> moved by <paramref name="eased"/> of the way to <paramref name="endp"/>.</summary>
    internal static Vec3 Lerp(Vec3 startp, Vec3 endp, float eased) =>
        new(startp.x + (endp.x - startp.x) * eased, startp.y + (endp.y - startp.y) * eased, startp.z + (endp.z - startp.z) * eased);

    /// <summary>Interpolation with the eased progress clamped to 0..1, so the result stays between the ends.</summary>
    public static float EvaluateClamped(float startp, float endp, float t, Ease easetype) =>
        startp + (endp - startp) * Math.Clamp(GetEvaluate(easetype, t), 0f, 1f);

    private static float Pow2(float y) => MathF.Pow(2f, y);

    private static float Linear(float x) => x;

    private static float EaseInSine(float x) => 1f - MathF.Cos(x * PI * 0.5f);
    private static float EaseOutSine(float x) => MathF.Sin(x * PI * 0.5f);
    private static float EaseInOutSine(float x) => (MathF.Cos(x * PI) - 1f) * -0.5f;

    private static float EaseInQuad(float x) => x * x;
    /// <summary>
    /// The even power turns back beyond the end: x = 1.2 gives 0.96, where the cubic curve gives
    /// 1.008.
    /// </summary>
    private static float EaseOutQuad(float x) => 1f - (1f - x) * (1f - x);
    private static float EaseInOutQuad(float x)
    {
        if (x < 0.5f) return 2f * x * x;
        // a runs from 1 at the midpoint to 0 at the end, so both halves give 0.5 at x = 0.5. The
        // cubic, quart and quint versions join the same way, the first half being (2x)ⁿ / 2.
        float a = 2f - 2f * x;
        return 1f - a * a * 0.5f;
    }

    private static float EaseInCubic(float x) => x * x * x;
    private static float EaseOutCubic(float x)
    {
        float a = 1f - x;
        return 1f - a * a * a;
    }
    private static float EaseInOutCubic(float x)
    {
        if (x < 0.5f) return 4f * x * x * x;
        float a = 2f - 2f * x;
        return 1f - a * a * a * 0.5f;
    }

    private static float EaseInQuart(float x) => x * x * x * x;
    private static float EaseOutQuart(float x)
    {
        float a = 1f - x;
        return 1f - a * a * a * a;
    }
    private static float EaseInOutQuart(float x)
    {
        if (x < 0.5f) return 8f * x * x * x * x;
        float a = 2f - 2f * x;
        return 1f - a * a * a * a * 0.5f;
    }

    private static float EaseInQuint(float x) => x * x * x * x * x;
    private static float EaseOutQuint(float x)
    {
        float a = 1f - x;
        return 1f - a * a * a * a * a;
    }
    private static float EaseInOutQuint(float x)
    {
        if (x < 0.5f) return 16f * x * x * x * x * x;
        float a = 2f - 2f * x;
        return 1f - a * a * a * a * a * 0.5f;
    }

    /// <summary>
    /// The formula alone would give 2⁻¹⁰, about 0.001, at x = 0; the exact test makes the curve
    /// start at 0.
    /// </summary>
    private static float EaseInExpo(float x) => x == 0f ? 0f : Pow2(10f * x - 10f);
    private static float EaseOutExpo(float x) => x == 1f ? 1f : 1f - Pow2(-10f * x);
    private static float EaseInOutExpo(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        return x < 0.5f ? Pow2(20f * x - 10f) * 0.5f : (2f - Pow2(10f - 20f * x)) * 0.5f;
    }

    /// <summary>
    /// Needs x within −1..1; beyond that the root is NaN, which Math.Clamp would pass on.
    /// </summary>
    private static float EaseInCirc(float x) => 1f - MathF.Sqrt(1f - x * x);
    private static float EaseOutCirc(float x) => MathF.Sqrt(1f - (x - 1f) * (x - 1f));
    private static float EaseInOutCirc(float x)
    {
        if (x < 0.5f)
        {
            float b = 2f * x;
            return (1f - MathF.Sqrt(1f - b * b)) * 0.5f;
        }
        float a = 2f - 2f * x;
        return (MathF.Sqrt(1f - a * a) + 1f) * 0.5f;
    }

    /// <summary>
    /// Dips below 0 until x = c1 / c3, about 0.63; at x = 0.5 it is about −0.088.
    /// </summary>
    private static float EaseInBack(float x) => c3 * x * x * x - c1 * x * x;
    private static float EaseOutBack(float x)
    {
        float a = x - 1f;
        return 1f + c3 * a * a * a + c1 * a * a;
    }
    private static float EaseInOutBack(float x)
    {
        if (x < 0.5f)
        {
            float b = 2f * x;
            // The bracket is (c2 + 1)·b − c2, which is 1 at b = 1, so this half ends at 0.5, where
            // the other begins.
            return b * b * (2f * (c2 + 1f) * x - c2) * 0.5f;
        }
        float a = 2f * x - 2f;
        return (a * a * ((c2 + 1f) * a + c2) + 2f) * 0.5f;
    }

    private static float EaseInElastic(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        // c4 is 120° per unit of 10x, so one swing takes 0.3 of the progress. At x = 0.5 the angle
        // is −690°, its sine 0.5, and the result −0.0156.
        return -Pow2(10f * x - 10f) * MathF.Sin((10f * x - 10.75f) * c4);
    }
    private static float EaseOutElastic(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        return Pow2(-10f * x) * MathF.Sin((10f * x - 0.75f) * c4) + 1f;
    }
    private static float EaseInOutElastic(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        // At x = 0.5 the angle is −1.125 × 80° = −90°, so both branches meet at 0.5.
        return x < 0.5f
            ? Pow2(20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * c5) * -0.5f
            : Pow2(10f - 20f * x) * MathF.Sin((20f * x - 11.125f) * c5) * 0.5f + 1f;
    }

    private static float EaseInBounce(float x) => 1f - EaseOutBounce(1f - x);
    private static float EaseOutBounce(float x)
    {
        // Four parabolas, tested in ascending order because each test relies on the earlier ones
        // having failed. The later arcs bottom out at 0.75, 0.9375 and 0.984375. For x = 0.5 the
        // second applies: a is about −0.0455 and the result 0.765625.
        if (x < 1f / d) return k * x * x;
        if (x < 2f / d)
        {
            float a = x - 1.5f / d;
            return k * a * a + 0.75f;
        }
        if (x < 2.5f / d)
        {
            float a = x - 2.25f / d;
            return k * a * a + 0.9375f;
        }
        float b = x - 2.625f / d;
        return k * b * b + 0.984375f;
    }
    /// <summary>
    /// Each half rescales its part of x to 0..1 and halves the result: x = 0.25 gives (1 −
    /// 0.765625) / 2, about 0.117.
    /// </summary>
    private static float EaseInOutBounce(float x) =>
        x < 0.5f ? (1f - EaseOutBounce(1f - 2f * x)) * 0.5f : (1f + EaseOutBounce(2f * x - 1f)) * 0.5f;
}
