namespace Platform.Input;

/// <summary>
/// The pointer as this frame sees it (touch is the mouse here). The event system samples
/// <see cref="Source"/> once at the start of its frame phase, so every reader in a frame gets the same
/// values. Positions are screen pixels, origin at the lower-left corner, y up.
/// </summary>
/// <remarks>
/// <see cref="transitions"/> holds every button change since the previous frame, in order; the event
/// system handles them one after another, so a click shorter than a frame still clicks.
/// <see cref="GetButtonDown"/> and <see cref="GetButtonUp"/> can then both be true for one button.
/// </remarks>
public static class Pointer
{
    private static PointerState State => InputState.Current.Pointer;

    /// <summary>
    /// Where samples come from: <see cref="Hosting.EngineOptions.PointerSource"/>, else the window's mouse in a
    /// window host, else a manual source. Only the host sets it.
    /// </summary>
    public static IPointerSource Source
    {
        get => State.Source;
        internal set => State.Source = value;
    }

    public static bool isPresent => State.isPresent;
    public static Vec2 position => State.position;

    /// <summary>Movement since the previous frame's sample.</summary>
    public static Vec2 delta => State.delta;

    /// <summary>The button changes since the previous frame, in the order they happened, one button each.</summary>
    public static ReadOnlySpan<PointerTransition> transitions => State.transitions;

    /// <summary>Whether any of <paramref name="button"/> is held down this frame.</summary>
    public static bool GetButton(PointerButton button) => State.GetButton(button);

    /// <summary>Whether any of <paramref name="button"/> went down since the previous frame.</summary>
    public static bool GetButtonDown(PointerButton button) => State.GetButtonDown(button);

    /// <summary>Whether any of <paramref name="button"/> went up since the previous frame.</summary>
    public static bool GetButtonUp(PointerButton button) => State.GetButtonUp(button);
}
