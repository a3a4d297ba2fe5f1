namespace Platform.Input;

/// <summary>Pointer buttons; also used as a set of buttons. A touch is the left button.</summary>
[Flags]
public enum PointerButton
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}
