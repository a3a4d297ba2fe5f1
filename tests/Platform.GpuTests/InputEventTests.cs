using Platform.Input;
using Platform.Native;
using Platform.Scenes;
using Platform.UI;
using Platform.Windowing;
using Raylib_cs;
using Image = Platform.UI.Image;

namespace Platform.GpuTests;

/// <summary>
/// The window's input callbacks as installed: events are handed to the callbacks the window holds now,
/// as the windowing layer does while it polls, and the engine must see every one of them next frame.
/// </summary>
[Collection("Gpu")]
public sealed unsafe class InputEventTests(GpuFixture gpu)
{
    private const int Press = 1, Release = 0;

    /// <summary>The callback that <paramref name="setter"/> has installed for <paramref name="window"/>, left in place.</summary>
    private static nint Installed(nint setter, nint window)
    {
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        var current = set(window, 0);
        set(window, current);
        return current;
    }

    [Fact]
    public void Button_and_key_events_delivered_within_one_poll_all_arrive_in_the_next_frame() => gpu.Run(scope =>
    {
        Assert.True(NativeInputEvents.IsAttached, "the input callbacks are not in place");
        var functions = NativeInputEvents.FindFunctions()!;
        var window = ((delegate* unmanaged[Cdecl]<nint>)functions[0])();
        var button = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)Installed(functions[1], window);
        var key = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)Installed(functions[2], window);
        var character = (delegate* unmanaged[Cdecl]<nint, uint, void>)Installed(functions[3], window);

        // A button over the whole window and beyond: wherever the mouse is, it is over the button.
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var face = new Node("Button", canvas.Node) { Size = new Vec2(4000, 4000) };
        face.AddComponent<Image>();
        int clicks = 0;
        face.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var log = new List<string>();
        face.AddComponent<Recorder>().Into = log;
        var host = new WindowHost(scope.Engine, gpu.Window);
        host.RunFrames(1, 1f / 60f);

        button(window, 0, Press, 0);
        Assert.True(Raylib.IsMouseButtonDown(MouseButton.Left), "the native library's own callback was not called");
        button(window, 0, Release, 0);
        key(window, (int)Key.A, 38, Press, 0);
        character(window, 'a');
        key(window, (int)Key.A, 38, 2, 0);  // a repeat: not a change
        key(window, (int)Key.A, 38, Release, 0);
        key(window, (int)Key.B, 56, Press, 0);
        character(window, 'b');
        key(window, (int)Key.B, 56, Release, 0);
        host.RunFrames(1, 1f / 60f);

        Assert.Equal(1, clicks);
        Assert.Equal(["PointerDown", "PointerUp", "PointerClick"], log);
        Assert.Equal("ab", Keyboard.typedText);
        Assert.Equal(
        [
            new KeyTransition(Key.A, true), new KeyTransition(Key.A, false),
            new KeyTransition(Key.B, true), new KeyTransition(Key.B, false),
        ], Keyboard.transitions.ToArray());
    });

    /// <summary>Records the press and click events of its node.</summary>
    private sealed class Recorder : Component, IPointerHandler
    {
        public List<string> Into { get; set; } = new();

        public bool Handles(EventKind kind) => kind is EventKind.PointerDown or EventKind.PointerUp or EventKind.PointerClick;

        public void OnPointerEvent(EventKind kind, PointerEventData data) => Into.Add(kind.ToString());
    }
}
