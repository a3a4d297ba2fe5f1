using System.Runtime.InteropServices;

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
    private const PointerButton AllButtons = PointerButton.Left | PointerButton.Right | PointerButton.Middle;

    private static readonly List<PointerTransition> _read = new();
    private static readonly List<PointerTransition> _transitions = new();
    private static IPointerSource _source = new ManualPointerSource();
    private static PointerSample _now;
    private static Vec2 _delta;
    private static PointerButton _wentDown;
    private static PointerButton _wentUp;

    /// <summary>Where samples come from: the window host sets its mouse here; headless, a manual source.</summary>
    public static IPointerSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool isPresent => _now.IsPresent;
    public static Vec2 position => _now.Position;

    /// <summary>Movement since the previous frame's sample.</summary>
    public static Vec2 delta => _delta;

    /// <summary>The button changes since the previous frame, in the order they happened, one button each.</summary>
    public static ReadOnlySpan<PointerTransition> transitions => CollectionsMarshal.AsSpan(_transitions);

    /// <summary>Whether any of <paramref name="button"/> is held down this frame.</summary>
    public static bool GetButton(PointerButton button) => (_now.Held & button) != 0;

    /// <summary>Whether any of <paramref name="button"/> went down since the previous frame.</summary>
    public static bool GetButtonDown(PointerButton button) => (_wentDown & button) != 0;

    /// <summary>Whether any of <paramref name="button"/> went up since the previous frame.</summary>
    public static bool GetButtonUp(PointerButton button) => (_wentUp & button) != 0;

    /// <summary>Takes this frame's sample from the source.</summary>
    internal static void Sample()
    {
        var previous = _now;
        _read.Clear();
        _now = _source.Read(_read);
        _delta = previous.IsPresent && _now.IsPresent ? _now.Position - previous.Position : Vec2.zero;

        // Keep the changes that change something, one button each; then, should a source have lost one,
        // end on the buttons it reports held.
        _transitions.Clear();
        _wentDown = _wentUp = PointerButton.None;
        var held = previous.Held;
        foreach (var t in _read) Change(ref held, t.Button, t.IsDown, t.Position);
        Change(ref held, _now.Held & ~held, down: true, _now.Position);
        Change(ref held, held & ~_now.Held, down: false, _now.Position);
    }

    private static void Change(ref PointerButton held, PointerButton buttons, bool down, Vec2 at)
    {
        buttons &= down ? AllButtons & ~held : held;
        for (var b = PointerButton.Left; buttons != 0; b = (PointerButton)((int)b << 1))
        {
            if ((buttons & b) == 0) continue;
            buttons &= ~b;
            held = down ? held | b : held & ~b;
            if (down) _wentDown |= b;
            else _wentUp |= b;
            _transitions.Add(new PointerTransition(b, down, at));
        }
    }

    /// <summary>Back to an absent pointer with a fresh manual source (a new engine).</summary>
    internal static void Reset()
    {
        _source = new ManualPointerSource();
        _now = default;
        _delta = Vec2.zero;
        _read.Clear();
        _transitions.Clear();
        _wentDown = _wentUp = PointerButton.None;
    }
}
