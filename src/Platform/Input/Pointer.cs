namespace Platform.Input;

/// <summary>
/// The pointer as this frame sees it (touch is the mouse here). The event system samples
/// <see cref="Source"/> once at the start of its frame phase, so every reader in a frame gets the same
/// values. Positions are screen pixels, origin at the lower-left corner, y up.
/// </summary>
public static class Pointer
{
    private static IPointerSource _source = new ManualPointerSource();
    private static PointerSample _now;
    private static Vec2 _delta;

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

    /// <summary>Whether any of <paramref name="button"/> is held down this frame.</summary>
    public static bool GetButton(PointerButton button) => (_now.Held & button) != 0;

    /// <summary>Whether any of <paramref name="button"/> went down since the previous frame.</summary>
    public static bool GetButtonDown(PointerButton button) => (_now.Pressed & button) != 0;

    /// <summary>Whether any of <paramref name="button"/> went up since the previous frame.</summary>
    public static bool GetButtonUp(PointerButton button) => (_now.Released & button) != 0;

    /// <summary>Takes this frame's sample from the source.</summary>
    internal static void Sample()
    {
        var previous = _now;
        _now = _source.Read();
        _delta = previous.IsPresent && _now.IsPresent ? _now.Position - previous.Position : Vec2.zero;
    }

    /// <summary>Back to an absent pointer with a fresh manual source (a new engine).</summary>
    internal static void Reset()
    {
        _source = new ManualPointerSource();
        _now = default;
        _delta = Vec2.zero;
    }
}
