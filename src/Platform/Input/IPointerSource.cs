namespace Platform.Input;

/// <summary>
/// Where pointer input comes from: the window's mouse, or a <see cref="ManualPointerSource"/> driven by
/// code. Read once per frame, on the main thread, when the event system runs.
/// </summary>
public interface IPointerSource
{
    /// <summary>
    /// The pointer now. Every button change since the previous call is added to
    /// <paramref name="transitions"/> in the order it happened, so a press and a release between two
    /// frames are both there.
    /// </summary>
    PointerSample Read(List<PointerTransition> transitions);
}
