using Platform.Input;
using Platform.Windowing;
using Raylib_cs;
using Tests.Common;

namespace Platform.Tests.Input;

public class KeyboardTests
{
    private static ManualKeyboardSource Source()
    {
        var source = new ManualKeyboardSource();
        Keyboard.Source = source;
        return source;
    }

    private static string State(Key key) =>
        $"{(Keyboard.GetKeyDown(key) ? "down " : "")}{(Keyboard.GetKey(key) ? "held " : "")}{(Keyboard.GetKeyUp(key) ? "up" : "")}".Trim();

    [Fact]
    public void Keys_report_going_down_being_held_and_going_up_in_their_frames()
    {
        using var scope = new EngineScope();
        var keys = Source();
        var frames = new List<string>();
        void Frame()
        {
            scope.Step();
            frames.Add($"{State(Key.A)} / {State(Key.Enter)}");
        }

        keys.Press(Key.A);
        Frame();
        Frame();
        keys.Release(Key.A);
        keys.Tap(Key.Enter);  // down and up within one frame
        Frame();
        Frame();

        Assert.Equal(["down held / ", "held / ", "up / down up", " / "], frames);
    }

    [Fact]
    public void Every_change_and_character_between_two_frames_is_kept_in_order()
    {
        using var scope = new EngineScope();
        var keys = Source();
        keys.Press(Key.LeftShift);
        keys.Tap(Key.A);
        keys.Type("A");
        keys.Press(Key.A);
        keys.Type("b");
        keys.Release(Key.LeftShift);
        keys.Release(Key.Escape);  // not down: nothing
        scope.Step();

        Assert.Equal(
        [
            new KeyTransition(Key.LeftShift, true),
            new KeyTransition(Key.A, true),
            new KeyTransition(Key.A, false),
            new KeyTransition(Key.A, true),
            new KeyTransition(Key.LeftShift, false),
        ], Keyboard.transitions.ToArray());
        Assert.Equal("Ab", Keyboard.typedText);
        Assert.Equal("down held up", State(Key.A));

        scope.Step();
        Assert.Equal("", Keyboard.typedText);
        Assert.Equal(0, Keyboard.transitions.Length);
        Assert.Equal("held", State(Key.A));
    }

    /// <summary>Reports what it is told, as a faulty source might.</summary>
    private sealed class ScriptedSource(params KeyTransition[] changes) : IKeyboardSource
    {
        public void Read(List<KeyTransition> transitions, System.Text.StringBuilder text) => transitions.AddRange(changes);
    }

    [Fact]
    public void Changes_that_change_nothing_and_keys_out_of_range_are_dropped()
    {
        using var scope = new EngineScope();
        Keyboard.Source = new ScriptedSource(
            new KeyTransition(Key.B, false), new KeyTransition(Key.C, true), new KeyTransition(Key.C, true),
            new KeyTransition(Key.None, true), new KeyTransition((Key)4096, true), new KeyTransition((Key)(-3), true));
        scope.Step();

        Assert.Equal([new KeyTransition(Key.C, true)], Keyboard.transitions.ToArray());
        Assert.False(Keyboard.GetKey((Key)4096) || Keyboard.GetKey(Key.None));
    }

    [Fact]
    public void A_new_engine_starts_with_no_keys_held_and_a_fresh_manual_source()
    {
        using (var first = new EngineScope())
        {
            var keys = Source();
            keys.Press(Key.Space);
            keys.Type("x");
            first.Step();
            Assert.True(Keyboard.GetKey(Key.Space));
        }

        using var scope = new EngineScope();
        Assert.IsType<ManualKeyboardSource>(Keyboard.Source);
        scope.Step();
        Assert.Equal(("", ""), (State(Key.Space), Keyboard.typedText));
    }

    [Fact]
    public void Key_codes_are_the_native_librarys()
    {
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) Assert.True(Enum.IsDefined(typeof(KeyboardKey), (int)key), $"{key} = {(int)key}");
        Assert.Equal(
            [(int)KeyboardKey.Zero, (int)KeyboardKey.Nine, (int)KeyboardKey.Z, (int)KeyboardKey.F12, (int)KeyboardKey.Kp9, (int)KeyboardKey.KeyboardMenu],
            [(int)Key.Digit0, (int)Key.Digit9, (int)Key.Z, (int)Key.F12, (int)Key.Keypad9, (int)Key.Menu]);
    }

    /// <summary>
    /// What the native library keeps per frame, made into changes again. Each frame is "pressed keys in
    /// order / keys down at its end", keys as letters; the result lists "A+" for down and "A-" for up.
    /// </summary>
    [Theory]
    [InlineData("A/A | /", "A+ | A-")]                        // held over a frame, then released
    [InlineData("A/", "A+ A-")]                                // pressed and released within a frame
    [InlineData("A/A | A/A", "A+ | A- A+")]                    // held, released and pressed again within a frame
    [InlineData("AA/", "A+ A- A+ A-")]                         // tapped twice within a frame
    [InlineData("AB/B", "A+ B+ A-")]                           // presses in order; the release at the end
    [InlineData("A/A | B/AB | /B", "A+ | B+ | A-")]
    [InlineData("/A", "")]                                     // down before it was ever seen pressed: not this run's
    public void Key_changes_are_made_again_from_the_presses_and_the_keys_down(string frames, string expected)
    {
        var replay = new KeyPressReplay();
        var result = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var parts = frame.Trim().Split('/');
            var pressed = parts[0].Select(c => (int)c).ToList();
            var into = new List<KeyTransition>();
            replay.Frame(pressed, KeyPressReplay.NativeQueueLength, key => parts[1].Contains((char)key), into);
            result.Add(string.Join(" ", into.Select(t => $"{(char)t.Key}{(t.IsDown ? "+" : "-")}")));
        }
        Assert.Equal(expected, string.Join(" | ", result).Trim());
    }

    [Fact]
    public void A_full_queue_of_presses_is_completed_from_the_keys_down()
    {
        var replay = new KeyPressReplay();
        var into = new List<KeyTransition>();
        // The queue is full with A and B; C went down too but did not fit.
        replay.Frame([(int)Key.A, (int)Key.B], queueLength: 2, key => key is (int)Key.B or (int)Key.C, into);

        Assert.Equal(
            [new KeyTransition(Key.A, true), new KeyTransition(Key.B, true), new KeyTransition(Key.C, true), new KeyTransition(Key.A, false)],
            into);
    }
}
