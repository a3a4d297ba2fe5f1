using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Native;

/// <summary>
/// The window's mouse buttons, keys and characters one event at a time, as the windowing layer inside
/// the native library delivers them while it polls (at the end of each frame). The library itself
/// keeps only the buttons' and keys' state at each poll, so a press and release between two polls
/// would leave no trace there. These callbacks are put in front of the library's own, which they
/// call first, so the library works as before.
/// </summary>
/// <remarks>
/// The windowing layer's functions are not exported; they are found in the library file's symbol table
/// (<see cref="NativeSymbols"/>). When that fails (another system, a stripped library),
/// <see cref="IsAttached"/> stays false and the sources fall back to what the library reports per frame.
/// Main thread only: the callbacks run inside the poll, on the thread that opened the window.
/// </remarks>
internal static unsafe class NativeInputEvents
{
    /// <summary>Events kept between two reads at most, per kind; later ones are dropped.</summary>
    public const int Capacity = 256;

    public readonly record struct ButtonEvent(int Button, bool IsDown, Vector2 Position);
    public readonly record struct KeyEvent(int Key, bool IsDown);

    private const int Press = 1, Repeat = 2;

    private static readonly ButtonEvent[] _buttons = new ButtonEvent[Capacity];
    private static readonly KeyEvent[] _keys = new KeyEvent[Capacity];
    private static readonly int[] _chars = new int[Capacity];
    private static int _buttonCount, _keyCount, _charCount;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _nextChar;

    /// <summary>Whether the callbacks are in place for the open window.</summary>
    public static bool IsAttached { get; private set; }

    /// <summary>Button changes since the last <see cref="ClearButtons"/>; positions as the library reports them (y down).</summary>
    public static ReadOnlySpan<ButtonEvent> Buttons => _buttons.AsSpan(0, _buttonCount);

    /// <summary>Key changes (repeats left out) since the last <see cref="ClearKeys"/>.</summary>
    public static ReadOnlySpan<KeyEvent> Keys => _keys.AsSpan(0, _keyCount);

    /// <summary>Unicode code points typed since the last <see cref="ClearKeys"/>.</summary>
    public static ReadOnlySpan<int> Chars => _chars.AsSpan(0, _charCount);

    public static void ClearButtons() => _buttonCount = 0;

    public static void ClearKeys() => _keyCount = _charCount = 0;

    /// <summary>
    /// Puts the callbacks in front of the library's for the window just opened on this thread; whether
    /// that worked. Done again for the same window, it changes nothing.
    /// </summary>
    public static bool Attach()
    {
        ClearButtons();
        ClearKeys();
        var found = FindFunctions();
        if (found is null) return false;
        var window = ((delegate* unmanaged[Cdecl]<nint>)found[0])();
        if (window == 0) return false;

        var button = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var key = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        var character = (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
        var previous = Set(found[1], window, button);
        if (previous != button) _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        previous = Set(found[2], window, key);
        if (previous != key) _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previous;
        previous = Set(found[3], window, character);
        if (previous != character) _nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)previous;
        return IsAttached = true;
    }

    /// <summary>Calls a windowing-layer setter of one callback; returns the callback it replaced.</summary>
    private static nint Set(nint setter, nint window, nint callback) =>
        ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setter)(window, callback);

    /// <summary>Forgets the callbacks and what they caught, once the window has closed (and its callbacks with it).</summary>
    public static void Detach()
    {
        IsAttached = false;
        _nextButton = null;
        _nextKey = null;
        _nextChar = null;
        ClearButtons();
        ClearKeys();
    }

    /// <summary>
    /// The windowing layer's glfwGetCurrentContext, glfwSetMouseButtonCallback, glfwSetKeyCallback and
    /// glfwSetCharCallback, in that order; null when they can't be found.
    /// </summary>
    internal static nint[]? FindFunctions()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var init) || !NativeLibrary.TryGetExport(library, "PollInputEvents", out var poll))
            return null;
        return NativeSymbols.Find(
            [("InitWindow", init), ("PollInputEvents", poll)],
            ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_nextButton != null) _nextButton(window, button, action, mods);
        // After the library's own callback: the position is where the pointer was when this came.
        if (_buttonCount < Capacity) _buttons[_buttonCount++] = new ButtonEvent(button, action == Press, Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
        if (action != Repeat && key > 0 && _keyCount < Capacity) _keys[_keyCount++] = new KeyEvent(key, action == Press);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (_nextChar != null) _nextChar(window, codepoint);
        if (_charCount < Capacity) _chars[_charCount++] = (int)codepoint;
    }
}
