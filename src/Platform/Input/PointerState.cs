using System.Runtime.InteropServices;

namespace Platform.Input;

/// <summary>One engine run's pointer, part of its <see cref="InputState"/>.</summary>
internal sealed class PointerState
{
    private const PointerButton AllButtons = PointerButton.Left | PointerButton.Right | PointerButton.Middle;

    private readonly List<PointerTransition> _read = new();
    private readonly List<PointerTransition> _transitions = new();
    private IPointerSource _source = new ManualPointerSource();
    private PointerSample _now;
    private Vec2 _delta;
    private PointerButton _wentDown;
    private PointerButton _wentUp;

    /// <summary>Where samples come from: the window host sets its mouse here; headless, a manual source.</summary>
    public IPointerSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool isPresent => _now.IsPresent;
    public Vec2 position => _now.Position;

    /// <summary>Movement since the previous frame's sample.</summary>
    public Vec2 delta => _delta;

    /// <summary>The button changes since the previous frame, in the order they happened, one button each.</summary>
    public ReadOnlySpan<PointerTransition> transitions => CollectionsMarshal.AsSpan(_transitions);

    /// <summary>Whether any of <paramref name="button"/> is held down this frame.</summary>
    public bool GetButton(PointerButton button) => (_now.Held & button) != 0;

    /// <summary>Whether any of <paramref name="button"/> went down since the previous frame.</summary>
    public bool GetButtonDown(PointerButton button) => (_wentDown & button) != 0;

    /// <summary>Whether any of <paramref name="button"/> went up since the previous frame.</summary>
    public bool GetButtonUp(PointerButton button) => (_wentUp & button) != 0;

    /// <summary>Takes this frame's sample from the source.</summary>
    public void Sample()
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

    private void Change(ref PointerButton held, PointerButton buttons, bool down, Vec2 at)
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

}
