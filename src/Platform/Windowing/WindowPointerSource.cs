using Platform.Input;
using Raylib_cs;

namespace Platform.Windowing;

/// <summary>
/// The window's mouse as the pointer: positions turned to screen pixels with the origin lower left, y
/// up. Button changes come one by one from <see cref="NativeInputEvents"/>, each where it happened;
/// without them, from the library's per-frame edges, which miss a click shorter than a frame.
/// </summary>
internal sealed class WindowPointerSource : IPointerSource
{
    private static readonly (MouseButton Mouse, PointerButton Pointer)[] _buttons =
    [
        (MouseButton.Left, PointerButton.Left),
        (MouseButton.Right, PointerButton.Right),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    /// <summary>Changes caught before the source exists belong to no frame of its run.</summary>
    public WindowPointerSource() => NativeInputEvents.ClearButtons();

    public PointerSample Read(List<PointerTransition> transitions)
    {
        float height = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        var position = new Vec2(p.X, height - p.Y);
        if (NativeInputEvents.IsAttached)
        {
            foreach (var e in NativeInputEvents.Buttons)
            {
                var button = ToPointer(e.Button);
                if (button != PointerButton.None) transitions.Add(new PointerTransition(button, e.IsDown, new Vec2(e.Position.X, height - e.Position.Y)));
            }
            NativeInputEvents.ClearButtons();
        }
        else
        {
            // Per-frame edges: a button is pressed or released in a frame, never both.
            foreach (var (mouse, pointer) in _buttons)
            {
                if (Raylib.IsMouseButtonReleased(mouse)) transitions.Add(new PointerTransition(pointer, false, position));
                if (Raylib.IsMouseButtonPressed(mouse)) transitions.Add(new PointerTransition(pointer, true, position));
            }
        }

        PointerButton held = 0;
        foreach (var (mouse, pointer) in _buttons)
            if (Raylib.IsMouseButtonDown(mouse)) held |= pointer;
        return new PointerSample(Raylib.IsCursorOnScreen(), position, held);
    }

    private static PointerButton ToPointer(int button)
    {
        foreach (var (mouse, pointer) in _buttons)
            if ((int)mouse == button) return pointer;
        return PointerButton.None;
    }
}
