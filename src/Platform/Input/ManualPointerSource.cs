namespace Platform.Input;

/// <summary>
/// A pointer moved and pressed by code: headless runs, tests and scripted input. Button changes made
/// between two frames are all reported in the next frame, so <see cref="Click"/> makes a whole click
/// within one frame. The pointer is absent until it is first moved.
/// </summary>
public sealed class ManualPointerSource : IPointerSource
{
    private bool _present;
    private Vec2 _position;
    private PointerButton _held;
    private PointerButton _pressed;
    private PointerButton _released;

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

    /// <summary>Presses a button (nothing happens if it is already down).</summary>
    public void Press(PointerButton button = PointerButton.Left)
    {
        var newlyDown = button & ~_held;
        _held |= newlyDown;
        _pressed |= newlyDown;
    }

    /// <summary>Releases a button (nothing happens if it is not down).</summary>
    public void Release(PointerButton button = PointerButton.Left)
    {
        var newlyUp = button & _held;
        _held &= ~newlyUp;
        _released |= newlyUp;
    }

    /// <summary>Moves to <paramref name="position"/>, presses and releases <paramref name="button"/>.</summary>
    public void Click(Vec2 position, PointerButton button = PointerButton.Left)
    {
        MoveTo(position);
        Press(button);
        Release(button);
    }

    /// <summary>The pointer leaves the screen (the buttons stay as they are).</summary>
    public void Leave() => _present = false;

    public PointerSample Read()
    {
        var sample = new PointerSample(_present, _position, _held, _pressed, _released);
        _pressed = PointerButton.None;
        _released = PointerButton.None;
        return sample;
    }
}
