using System.Text;

namespace Platform.Input;

/// <summary>
/// Where keyboard input comes from: the window's keyboard, or a <see cref="ManualKeyboardSource"/>
/// driven by code. Read once per frame, on the main thread, when the event system runs.
/// </summary>
public interface IKeyboardSource
{
    /// <summary>
    /// Adds every key change since the previous call to <paramref name="transitions"/> in the order it
    /// happened, and the characters typed since then to <paramref name="text"/>.
    /// </summary>
    void Read(List<KeyTransition> transitions, StringBuilder text);
}
