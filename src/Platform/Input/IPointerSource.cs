namespace Platform.Input;

/// <summary>
/// Where pointer input comes from: the window's mouse, or a <see cref="ManualPointerSource"/> driven by
/// code. Read once per frame, on the main thread, when the event system runs.
/// </summary>
public interface IPointerSource
{
    /// <summary>The pointer now, with the button changes since the previous call.</summary>
    PointerSample Read();
}
