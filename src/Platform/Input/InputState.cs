namespace Platform.Input;

/// <summary>
/// One engine run's input devices: the pointer and the keyboard, each sampled once a frame by the
/// event system. <see cref="Pointer"/> and <see cref="Keyboard"/> read the calling code's run's.
/// </summary>
internal sealed class InputState
{
    /// <summary>Bound by the engine for the code that makes it and the work that code starts.</summary>
    internal static readonly RunLocal<InputState> Running = new();

    /// <summary>The calling code's run's.</summary>
    public static InputState Current => Running.Value;

    public PointerState Pointer { get; } = new();
    public KeyboardState Keyboard { get; } = new();


    /// <summary>Takes this frame's samples (the start of frame phase 3).</summary>
    public void Sample()
    {
        Pointer.Sample();
        Keyboard.Sample();
    }
}
