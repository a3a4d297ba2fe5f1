using TALVOR.ATween.Core;

namespace DemoGame;

/// <summary>One named easing curve and how far its eased progress strays outside 0..1.</summary>
public readonly record struct NamedEase(Ease Ease, string Name, float Min, float Max);

/// <summary>
/// The thirty named curves of <see cref="Ease"/> (the short aliases left out), in enum order: ten
/// families of In, Out and InOut. Each records the lowest and highest value it reaches, so a path can
/// leave room for the curves that overshoot (Back, Elastic).
/// </summary>
public static class EaseCatalog
{
    public static readonly NamedEase[] All =
    [
        Named(Ease.easeInSine, nameof(Ease.easeInSine)),
        Named(Ease.easeOutSine, nameof(Ease.easeOutSine)),
        Named(Ease.easeInOutSine, nameof(Ease.easeInOutSine)),
        Named(Ease.easeInQuad, nameof(Ease.easeInQuad)),
        Named(Ease.easeOutQuad, nameof(Ease.easeOutQuad)),
        Named(Ease.easeInOutQuad, nameof(Ease.easeInOutQuad)),
        Named(Ease.easeInCubic, nameof(Ease.easeInCubic)),
        Named(Ease.easeOutCubic, nameof(Ease.easeOutCubic)),
        Named(Ease.easeInOutCubic, nameof(Ease.easeInOutCubic)),
        Named(Ease.easeInQuart, nameof(Ease.easeInQuart)),
        Named(Ease.easeOutQuart, nameof(Ease.easeOutQuart)),
        Named(Ease.easeInOutQuart, nameof(Ease.easeInOutQuart)),
        Named(Ease.easeInQuint, nameof(Ease.easeInQuint)),
        Named(Ease.easeOutQuint, nameof(Ease.easeOutQuint)),
        Named(Ease.easeInOutQuint, nameof(Ease.easeInOutQuint)),
        Named(Ease.easeInExpo, nameof(Ease.easeInExpo)),
        Named(Ease.easeOutExpo, nameof(Ease.easeOutExpo)),
        Named(Ease.easeInOutExpo, nameof(Ease.easeInOutExpo)),
        Named(Ease.easeInCirc, nameof(Ease.easeInCirc)),
        Named(Ease.easeOutCirc, nameof(Ease.easeOutCirc)),
        Named(Ease.easeInOutCirc, nameof(Ease.easeInOutCirc)),
        Named(Ease.easeInBack, nameof(Ease.easeInBack)),
        Named(Ease.easeOutBack, nameof(Ease.easeOutBack)),
        Named(Ease.easeInOutBack, nameof(Ease.easeInOutBack)),
        Named(Ease.easeInElastic, nameof(Ease.easeInElastic)),
        Named(Ease.easeOutElastic, nameof(Ease.easeOutElastic)),
        Named(Ease.easeInOutElastic, nameof(Ease.easeInOutElastic)),
        Named(Ease.easeInBounce, nameof(Ease.easeInBounce)),
        Named(Ease.easeOutBounce, nameof(Ease.easeOutBounce)),
        Named(Ease.easeInOutBounce, nameof(Ease.easeInOutBounce)),
    ];

    /// <summary>The lowest value any of the curves reaches (at most 0).</summary>
    public static readonly float LowestValue = All.Min(e => e.Min);

    /// <summary>The highest value any of the curves reaches (at least 1).</summary>
    public static readonly float HighestValue = All.Max(e => e.Max);

    // Sampled finely enough to catch the elastic peaks to within a fraction of a percent.
    private const int Samples = 512;

    private static NamedEase Named(Ease ease, string name)
    {
        float min = 0f, max = 1f;
        for (int i = 0; i <= Samples; i++)
        {
            float v = EaseCurve.GetEvaluate(ease, i / (float)Samples);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        return new NamedEase(ease, name, min, max);
    }
}
