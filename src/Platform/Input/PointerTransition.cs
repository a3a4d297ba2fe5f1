namespace Platform.Input;

/// <summary>
/// One pointer button going down or up, with where the pointer was at that moment (screen pixels,
/// origin lower left, y up). <see cref="Button"/> is a single button.
/// </summary>
public readonly record struct PointerTransition(PointerButton Button, bool IsDown, Vec2 Position);
