using System.Numerics;
using Raylib_cs;

namespace Platform.Native;

/// <summary>
/// The mouse and keyboard as the native library keeps them per frame (at its last poll). Positions in
/// screen units, y down. Main thread only.
/// </summary>
internal static class NativeInput
{
    public const int LeftButton = (int)MouseButton.Left;
    public const int RightButton = (int)MouseButton.Right;
    public const int MiddleButton = (int)MouseButton.Middle;

    public static Vector2 MousePosition => Raylib.GetMousePosition();

    public static bool IsCursorOnScreen => Raylib.IsCursorOnScreen();

    public static bool IsButtonDown(int button) => Raylib.IsMouseButtonDown((MouseButton)button);

    /// <summary>Whether the button went down at the last poll.</summary>
    public static bool IsButtonPressed(int button) => Raylib.IsMouseButtonPressed((MouseButton)button);

    /// <summary>Whether the button went up at the last poll.</summary>
    public static bool IsButtonReleased(int button) => Raylib.IsMouseButtonReleased((MouseButton)button);

    public static bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    /// <summary>The next key code from the frame's queue of pressed keys; 0 once it is empty.</summary>
    public static int NextKeyPressed() => Raylib.GetKeyPressed();

    /// <summary>The next code point from the frame's queue of typed characters; 0 once it is empty.</summary>
    public static int NextCharPressed() => Raylib.GetCharPressed();
}
