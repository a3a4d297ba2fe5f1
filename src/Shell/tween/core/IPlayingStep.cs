namespace TALVOR.ATween.Core;

/// <summary>
/// The per-frame state of a tween routine's playing step, kept by its scheduler in a contiguous array:
/// what an in-between frame reads, so that such a frame needs neither the routine nor its queue.
/// </summary>
public interface IPlayingStep
{
    /// <summary>
    /// Plays the frame at <paramref name="now"/> when it falls inside the step and the animated object
    /// still exists, and returns true; otherwise changes nothing and returns false, and the routine
    /// plays the frame. Whatever the step's update callback does, nothing in this state is written
    /// after it.
    /// </summary>
    bool TryPlayFrame(float now);
}
