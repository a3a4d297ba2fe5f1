using Platform.Input;

namespace Platform.Windowing;

/// <summary>
/// A frame's key changes made again from what the native library keeps per frame: the keys pressed,
/// in order, and which keys are down now. Each press is kept in its place. A key pressed while it was
/// down was released just before; a key seen down and no longer down was released after its last
/// press, and such releases come at the end of the frame, in the order the keys went down. So the
/// order is exact for each key, and across keys for the presses.
/// </summary>
internal sealed class KeyPressReplay
{
    /// <summary>How many presses the library queues per frame; a full queue may have lost some.</summary>
    public const int NativeQueueLength = 16;

    /// <summary>Key codes looked at when the queue was full.</summary>
    private const int LastKey = (int)Key.Menu;

    private readonly List<int> _held = new();

    /// <summary>
    /// Adds the frame's changes to <paramref name="into"/>: <paramref name="pressed"/> holds its presses in
    /// order, at most <paramref name="queueLength"/> of them; <paramref name="isDown"/> tells whether a key is down now.
    /// </summary>
    public void Frame(List<int> pressed, int queueLength, Func<int, bool> isDown, List<KeyTransition> into)
    {
        foreach (var key in pressed)
        {
            if (_held.Contains(key)) into.Add(new KeyTransition((Key)key, false));
            else _held.Add(key);
            into.Add(new KeyTransition((Key)key, true));
        }
        if (pressed.Count >= queueLength)
        {
            // Presses beyond the queue are lost; keys down now and not yet seen went down among them.
            for (int key = 1; key <= LastKey; key++)
            {
                if (_held.Contains(key) || !isDown(key)) continue;
                _held.Add(key);
                into.Add(new KeyTransition((Key)key, true));
            }
        }
        for (int i = 0; i < _held.Count; i++)
        {
            if (isDown(_held[i])) continue;
            into.Add(new KeyTransition((Key)_held[i], false));
            _held.RemoveAt(i--);
        }
    }
}
