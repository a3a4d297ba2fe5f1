namespace Platform.Input;

/// <summary>
/// A pointer moved and pressed by code: headless runs, tests and scripted input. Every button change
/// made between two frames is reported, in order, in the next frame, so <see cref="Click"/> makes a
/// whole click within one frame, and so does a press, release and press again. The pointer is absent
/// until it is first moved.
/// </summary>
public sealed class ManualPointerSource : IPointerSource
{
    private readonly List<PointerTransition> _pending = new();
    private bool _present;
    private Vec2 _position;
    private PointerButton _held;

    public bool IsPresent => _present;
    public Vec2 Position => _position;
    public PointerButton Held => _held;

    /// <summary>Moves the pointer to a screen position (pixels, origin lower left, y up).</summary>
    public void MoveTo(Vec2 position)
    {
        _position = position;
        _present = true;
    }

    public void MoveTo(float x, float y) => MoveTo(new Vec2(x, y));

    /// <summary>Presses a button, or each of a set, where the pointer is (nothing happens for a button already down).</summary>
    public void Press(PointerButton button = PointerButton.Left) => Change(button & ~_held, down: true);

    /// <summary>Releases a button, or each of a set, where the pointer is (nothing happens for a button not down).</summary>
    public void Release(PointerButton button = PointerButton.Left) => Change(button & _held, down: false);

    /// <summary>Moves to <paramref name="position"/>, presses and releases <paramref name="button"/>.</summary>
    public void Click(Vec2 position, PointerButton button = PointerButton.Left)
    {
        MoveTo(position);
        Press(button);
        Release(button);
    }

    /// <summary>The pointer leaves the screen (the buttons stay as they are).</summary>
    public void Leave() => _present = false;

    public PointerSample Read(List<PointerTransition> transitions)
    {
        transitions.AddRange(_pending);
        _pending.Clear();
        return new PointerSample(_present, _position, _held);
    }

    private void Change(PointerButton buttons, bool down)
    {
        for (var b = PointerButton.Left; b <= PointerButton.Middle; b = (PointerButton)((int)b << 1))
        {
            if ((buttons & b) == 0) continue;
            _held = down ? _held | b : _held & ~b;
            _pending.Add(new PointerTransition(b, down, _position));
        }
    }
}
