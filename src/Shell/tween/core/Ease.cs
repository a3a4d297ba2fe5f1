namespace TALVOR.ATween.Core;

/// <summary>
/// The easing curves: linear (0) and ten families of In, Out and InOut curves from 1 to 30
/// (value mod 3 = 1 In, 2 Out, 0 InOut). The short names stand for the opposite member of their pair:
/// <see cref="EaseIn"/> is <see cref="easeOutCubic"/>, fast at the start and slow at the end.
/// </summary>
public enum Ease
{
    None = 0,
    Liner = 0,
    EaseIn = 8,
    EaseOut = 7,
    EaseInOut = 9,
    EaseIn2 = 11,
    EaseOut2 = 10,
    EaseInOut2 = 12,
    InBack = 23,
    OutBack = 22,
    InBounce = 29,
    linear = 0,
    easeInSine,
    easeOutSine,
    easeInOutSine,
    easeInQuad,
    easeOutQuad,
    easeInOutQuad,
    easeInCubic,
    easeOutCubic,
    easeInOutCubic,
    easeInQuart,
    easeOutQuart,
    easeInOutQuart,
    easeInQuint,
    easeOutQuint,
    easeInOutQuint,
    easeInExpo,
    easeOutExpo,
    easeInOutExpo,
    easeInCirc,
    easeOutCirc,
    easeInOutCirc,
    easeInBack,
    easeOutBack,
    easeInOutBack,
    easeInElastic,
    easeOutElastic,
    easeInOutElastic,
    easeInBounce,
    easeOutBounce,
    easeInOutBounce,
}
