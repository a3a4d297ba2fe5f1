using System.Text;
using Platform.Input;
using Platform.Native;

namespace Platform.Windowing;

/// <summary>
/// The window's keyboard: key changes and typed characters one by one from
/// <see cref="NativeInputEvents"/>; without them, from the library's per-frame queues of pressed keys
/// and characters (<see cref="KeyPressReplay"/>).
/// </summary>
internal sealed class WindowKeyboardSource : IKeyboardSource
{
    private static readonly Func<int, bool> _isDown = NativeInput.IsKeyDown;

    private readonly KeyPressReplay _replay = new();
    private readonly List<int> _pressed = new();

    /// <summary>Changes caught before the source exists belong to no frame of its run.</summary>
    public WindowKeyboardSource() => NativeInputEvents.ClearKeys();

    public void Read(List<KeyTransition> transitions, StringBuilder text)
    {
        if (NativeInputEvents.IsAttached)
        {
            foreach (var e in NativeInputEvents.Keys) transitions.Add(new KeyTransition((Key)e.Key, e.IsDown));
            foreach (var c in NativeInputEvents.Chars) Append(text, c);
            NativeInputEvents.ClearKeys();
            return;
        }

        _pressed.Clear();
        for (int key; (key = NativeInput.NextKeyPressed()) != 0;) _pressed.Add(key);
        _replay.Frame(_pressed, KeyPressReplay.NativeQueueLength, _isDown, transitions);
        for (int c; (c = NativeInput.NextCharPressed()) != 0;) Append(text, c);
    }

    private static void Append(StringBuilder text, int codepoint)
    {
        if (Rune.IsValid(codepoint)) text.Append(new Rune(codepoint));
    }
}
