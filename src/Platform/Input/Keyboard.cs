
namespace Platform.Input;

/// <summary>
/// The keyboard as this frame sees it. The event system samples <see cref="Source"/> once at the start
/// of its frame phase, so every reader in a frame gets the same values. Every change since the previous
/// frame is kept, in order (<see cref="transitions"/>): a key pressed and released within one frame is
/// down and up in the next one (<see cref="GetKeyDown"/> and <see cref="GetKeyUp"/> both true,
/// <see cref="GetKey"/> false), and all characters typed meanwhile are in <see cref="typedText"/>.
/// </summary>
public static class Keyboard
{
    private static KeyboardState State => InputState.Current.Keyboard;

    /// <summary>
    /// Where samples come from: <see cref="Hosting.EngineOptions.KeyboardSource"/>, else the window's keyboard in
    /// a window host, else a manual source. Only the host sets it.
    /// </summary>
    public static IKeyboardSource Source
    {
        get => State.Source;
        internal set => State.Source = value;
    }

    /// <summary>Whether <paramref name="key"/> is held down this frame.</summary>
    public static bool GetKey(Key key) => State.GetKey(key);

    /// <summary>Whether <paramref name="key"/> went down since the previous frame.</summary>
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    /// <summary>Whether <paramref name="key"/> went up since the previous frame.</summary>
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>The characters typed since the previous frame, in order; empty when none.</summary>
    public static string typedText => State.typedText;

    /// <summary>The key changes since the previous frame, in the order they happened.</summary>
    public static ReadOnlySpan<KeyTransition> transitions => State.transitions;
}
