using Platform;

namespace TALVOR.ATween.Core;

/// <summary>
/// How a generation plays one step of its queues on what carries the property: the playing step's
/// state, kept by the scheduler beside the step's clock, so that an in-between frame reads those
/// entries and the animated object only.
/// </summary>
public interface IPlayingStep<TManager, TTarget, TStep> : IPlayingStep
{
    /// <summary>
    /// Takes <paramref name="step"/> to play on <paramref name="target"/>, which exists, and returns its
    /// duration in seconds.
    /// </summary>
    float Begin(TManager manager, TTarget target, TStep step);

    /// <summary>The playing step's start callback.</summary>
    NodeCallback? OnStart { get; }

    /// <summary>The playing step's end callback.</summary>
    NodeCallback? OnEnd { get; }

    /// <summary>Writes the step's end values; the target exists.</summary>
    void Finish();
}

/// <summary>What the scheduler plays of a step in an in-between frame.</summary>
public interface IPlayingStep
{
    /// <summary>
    /// The frame the scheduler may play in the step's place while no object was destroyed and the
    /// records are not shown; a null node (the default) when each frame needs <see cref="TryApply"/>.
    /// </summary>
    VectorFrame Plain => default;

    /// <summary>
    /// Writes the values for <paramref name="progress"/> and calls the step's update callback, and
    /// returns true; returns false, changing nothing, when the target no longer exists. Nothing in
    /// this state is written after the callback, whatever it does.
    /// </summary>
    bool TryApply(float progress);
}
