using System.Runtime.InteropServices;
using System.Text;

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
    /// <summary>Key codes from 1 up to this one (excluded) are tracked; others are ignored.</summary>
    private const int KeyLimit = 512;

    private static readonly bool[] _held = new bool[KeyLimit];
    private static readonly bool[] _wentDown = new bool[KeyLimit];
    private static readonly bool[] _wentUp = new bool[KeyLimit];
    private static readonly List<KeyTransition> _read = new();
    private static readonly List<KeyTransition> _transitions = new();
    private static readonly StringBuilder _text = new();
    private static IKeyboardSource _source = new ManualKeyboardSource();
    private static string _typed = "";

    /// <summary>Where samples come from: the window host sets its keyboard here; headless, a manual source.</summary>
    public static IKeyboardSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether <paramref name="key"/> is held down this frame.</summary>
    public static bool GetKey(Key key) => Tracked(key) && _held[(int)key];

    /// <summary>Whether <paramref name="key"/> went down since the previous frame.</summary>
    public static bool GetKeyDown(Key key) => Tracked(key) && _wentDown[(int)key];

    /// <summary>Whether <paramref name="key"/> went up since the previous frame.</summary>
    public static bool GetKeyUp(Key key) => Tracked(key) && _wentUp[(int)key];

    /// <summary>The characters typed since the previous frame, in order; empty when none.</summary>
    public static string typedText => _typed;

    /// <summary>The key changes since the previous frame, in the order they happened.</summary>
    public static ReadOnlySpan<KeyTransition> transitions => CollectionsMarshal.AsSpan(_transitions);

    /// <summary>Takes this frame's changes and text from the source.</summary>
    internal static void Sample()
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

    /// <summary>No keys held, no text, and a fresh manual source (a new engine).</summary>
    internal static void Reset()
    {
        _source = new ManualKeyboardSource();
        Array.Clear(_held);
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        _read.Clear();
        _transitions.Clear();
        _text.Clear();
        _typed = "";
    }

    private static bool Tracked(Key key) => (uint)key - 1 < KeyLimit - 1;
}
