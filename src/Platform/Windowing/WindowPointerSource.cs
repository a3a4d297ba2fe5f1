using Platform.Input;
using Raylib_cs;

namespace Platform.Windowing;

/// <summary>The window's mouse as the pointer: positions turned to screen pixels with the origin lower left, y up.</summary>
internal sealed class WindowPointerSource : IPointerSource
{
    private static readonly (MouseButton Mouse, PointerButton Pointer)[] _buttons =
    [
        (MouseButton.Left, PointerButton.Left),
        (MouseButton.Right, PointerButton.Right),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    public PointerSample Read()
    {
        var p = Raylib.GetMousePosition();
        PointerButton held = 0, pressed = 0, released = 0;
        foreach (var (mouse, pointer) in _buttons)
        {
            if (Raylib.IsMouseButtonDown(mouse)) held |= pointer;
            if (Raylib.IsMouseButtonPressed(mouse)) pressed |= pointer;
            if (Raylib.IsMouseButtonReleased(mouse)) released |= pointer;
        }
        return new PointerSample(Raylib.IsCursorOnScreen(), new Vec2(p.X, Raylib.GetScreenHeight() - p.Y), held, pressed, released);
    }
}
