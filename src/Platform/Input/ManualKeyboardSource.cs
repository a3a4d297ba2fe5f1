using System.Text;

namespace Platform.Input;

/// <summary>
/// A keyboard pressed and typed on by code: headless runs, tests and scripted input. Every change made
/// between two frames is reported, in order, in the next frame, so <see cref="Tap"/> makes a whole key
/// press within one frame. Typing gives characters only, as a keyboard layout would make them.
/// </summary>
public sealed class ManualKeyboardSource : IKeyboardSource
{
    private readonly List<KeyTransition> _pending = new();
    private readonly HashSet<Key> _held = new();
    private readonly StringBuilder _typed = new();

    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Presses a key (nothing happens if it is already down).</summary>
    public void Press(Key key)
    {
        if (_held.Add(key)) _pending.Add(new KeyTransition(key, true));
    }

    /// <summary>Releases a key (nothing happens if it is not down).</summary>
    public void Release(Key key)
    {
        if (_held.Remove(key)) _pending.Add(new KeyTransition(key, false));
    }

    /// <summary>Presses and releases a key.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Release(key);
    }

    /// <summary>Types characters, which come in the next frame's typed text.</summary>
    public void Type(string characters) => _typed.Append(characters);

    public void Read(List<KeyTransition> transitions, StringBuilder text)
    {
        transitions.AddRange(_pending);
        _pending.Clear();
        text.Append(_typed);
        _typed.Clear();
    }
}
