using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Input;

/// <summary>One engine run's keyboard, part of its <see cref="InputState"/>.</summary>
internal sealed class KeyboardState
{
    /// <summary>Key codes from 1 up to this one (excluded) are tracked; others are ignored.</summary>
    private const int KeyLimit = 512;

    private readonly bool[] _held = new bool[KeyLimit];
    private readonly bool[] _wentDown = new bool[KeyLimit];
    private readonly bool[] _wentUp = new bool[KeyLimit];
    private readonly List<KeyTransition> _read = new();
    private readonly List<KeyTransition> _transitions = new();
    private readonly StringBuilder _text = new();
    private IKeyboardSource _source = new ManualKeyboardSource();
    private string _typed = "";

    /// <summary>Where samples come from: the window host sets its keyboard here; headless, a manual source.</summary>
    public IKeyboardSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether <paramref name="key"/> is held down this frame.</summary>
    public bool GetKey(Key key) => Tracked(key) && _held[(int)key];

    /// <summary>Whether <paramref name="key"/> went down since the previous frame.</summary>
    public bool GetKeyDown(Key key) => Tracked(key) && _wentDown[(int)key];

    /// <summary>Whether <paramref name="key"/> went up since the previous frame.</summary>
    public bool GetKeyUp(Key key) => Tracked(key) && _wentUp[(int)key];

    /// <summary>The characters typed since the previous frame, in order; empty when none.</summary>
    public string typedText => _typed;

    /// <summary>The key changes since the previous frame, in the order they happened.</summary>
    public ReadOnlySpan<KeyTransition> transitions => CollectionsMarshal.AsSpan(_transitions);

    /// <summary>Takes this frame's changes and text from the source.</summary>
    public void Sample()
    {
        foreach (var t in _transitions) _wentDown[(int)t.Key] = _wentUp[(int)t.Key] = false;
        _transitions.Clear();
        _read.Clear();
        _text.Clear();
        _source.Read(_read, _text);
        foreach (var t in _read)
        {
            // A change that changes nothing (a key released that was never seen down) is dropped.
            if (!Tracked(t.Key) || _held[(int)t.Key] == t.IsDown) continue;
            int k = (int)t.Key;
            _held[k] = t.IsDown;
            if (t.IsDown) _wentDown[k] = true;
            else _wentUp[k] = true;
            _transitions.Add(t);
        }
        _typed = _text.Length == 0 ? "" : _text.ToString();
    }


    private static bool Tracked(Key key) => (uint)key - 1 < KeyLimit - 1;
}
