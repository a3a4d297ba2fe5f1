namespace Platform.Input;

/// <summary>
/// Where a pointer source's pointer is now: <see cref="Position"/> in screen pixels with the origin at
/// the lower-left corner of the screen and y up, and the buttons <see cref="Held"/> down now. The button
/// changes that led here come beside it, in order (<see cref="IPointerSource.Read"/>).
/// </summary>
public readonly record struct PointerSample(bool IsPresent, Vec2 Position, PointerButton Held);
