namespace Platform.Input;

/// <summary>
/// What a pointer source reports for one frame. <see cref="Position"/> is in screen pixels with the
/// origin at the lower-left corner of the screen and y up. <see cref="Pressed"/> and
/// <see cref="Released"/> hold the buttons that went down or up since the previous sample (both can
/// be set for a press and release between two frames); <see cref="Held"/> the buttons down now.
/// </summary>
public readonly record struct PointerSample(
    bool IsPresent,
    Vec2 Position,
    PointerButton Held,
    PointerButton Pressed,
    PointerButton Released);
