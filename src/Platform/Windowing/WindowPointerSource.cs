using Platform.Input;
using Platform.Native;

namespace Platform.Windowing;

/// <summary>
/// The window's mouse as the pointer: positions turned to screen pixels with the origin lower left, y
/// up. Button changes come one by one from <see cref="NativeInputEvents"/>, each where it happened;
/// without them, from the library's per-frame edges, which miss a click shorter than a frame.
/// </summary>
internal sealed class WindowPointerSource : IPointerSource
{
    private static readonly (int Mouse, PointerButton Pointer)[] _buttons =
    [
        (NativeInput.LeftButton, PointerButton.Left),
        (NativeInput.RightButton, PointerButton.Right),
        (NativeInput.MiddleButton, PointerButton.Middle),
    ];

    /// <summary>Changes caught before the source exists belong to no frame of its run.</summary>
    public WindowPointerSource() => NativeInputEvents.ClearButtons();

    public PointerSample Read(List<PointerTransition> transitions)
    {
        float height = NativeWindow.ScreenHeight;
        var p = NativeInput.MousePosition;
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
                if (NativeInput.IsButtonReleased(mouse)) transitions.Add(new PointerTransition(pointer, false, position));
                if (NativeInput.IsButtonPressed(mouse)) transitions.Add(new PointerTransition(pointer, true, position));
            }
        }

        PointerButton held = 0;
        foreach (var (mouse, pointer) in _buttons)
            if (NativeInput.IsButtonDown(mouse)) held |= pointer;
        return new PointerSample(NativeInput.IsCursorOnScreen, position, held);
    }

    private static PointerButton ToPointer(int button)
    {
        foreach (var (mouse, pointer) in _buttons)
            if (mouse == button) return pointer;
        return PointerButton.None;
    }
}
