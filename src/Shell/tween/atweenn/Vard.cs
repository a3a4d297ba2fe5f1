using TALVOR.ATween.Core;

namespace TALVOR.ATweenN;

/// <summary>One property's animation inside a blended step: absolute start and end values and a curve.</summary>
public sealed class Vard<T>
{
    /// <summary>Value at the start of the step, or the open-start marker: taken from the node when the step first runs.</summary>
    public T start = default!;
    public T end = default!;
    public Ease easetype;

    public Vard<T> Clone() => new() { start = start, end = end, easetype = easetype };
}
