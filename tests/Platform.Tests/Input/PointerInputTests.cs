/*
 * Scripts a ManualPointerSource between engine steps and reads the static Pointer and Screen
 * afterwards, since input given to the source shows up there after the next step. EngineScope
 * supplies the engine, and a new scope is expected to bring both statics back to their defaults.
 */
using Platform.Input;
using Tests.Common;

namespace Platform.Tests.Input;

public class PointerInputTests
{
    [Fact]
    public void The_pointer_reports_a_press_in_the_frame_it_happened_and_holds_it_after()
    {
        using var scope = new EngineScope();
        var source = new ManualPointerSource();
        Pointer.Source = source;
        var frames = new List<string>();
        // Records one line per step: presence, x, change in x, then down, held and up for the left
        // button.
        void Frame()
        {
            scope.Step();
            frames.Add($"{Pointer.isPresent} {Pointer.position.x} {Pointer.delta.x} {Pointer.GetButtonDown(PointerButton.Left)} {Pointer.GetButton(PointerButton.Left)} {Pointer.GetButtonUp(PointerButton.Left)}");
        }

        Frame();
        source.MoveTo(10, 20);
        source.Press();
        Frame();
        source.MoveTo(15, 20);
        Frame();
        source.Release();
        source.Press(PointerButton.Right);
        Frame();
        source.Click(new Vec2(30, 20));
        Frame();

        // The first move gives delta 0 because the pointer was absent before it; the later ones
        // give 15 - 10 = 5 and 30 - 15 = 15. A click within one frame reports down and up but not
        // held.
        Assert.Equal(
        [
            "False 0 0 False False False",
            "True 10 0 True True False",
            "True 15 5 False True False",
            "True 15 0 False False True",
            "True 30 15 True False True",
        ], frames);
        Assert.True(Pointer.GetButton(PointerButton.Right));
    }

    [Fact]
    public void A_new_engine_starts_with_the_default_screen_and_an_absent_pointer()
    {
        using (var first = new EngineScope())
        {
            Screen.SetSize(300, 200);
            var source = new ManualPointerSource();
            source.MoveTo(5, 5);
            Pointer.Source = source;
            first.Step();
        }

        using var scope = new EngineScope();
        scope.Step();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.False(Pointer.isPresent);
        Assert.IsType<Platform.UI.EventSystem>(scope.Engine.Input);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, -1)]
    public void A_screen_size_that_is_not_positive_is_refused(int width, int height)
    {
        using var scope = new EngineScope();
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(width, height));
        // The refused call must leave the earlier size untouched.
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
    }
}
