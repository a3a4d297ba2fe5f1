/*
 * Loads the demo scene into a test engine, feeds it clicks by hand and checks that the greeting
 * follows them.
 */
using Platform;
using Platform.Input;
using Platform.UI;
using TALVOR;
using Tests.Common;

namespace Shell.Tests;

[Collection("Engine")]
public sealed class DemoSceneTests
{
    [Fact]
    public void Clicking_the_button_changes_the_greeting()
    {
        using var scope = new EngineScope();
        var pointer = new ManualPointerSource();
        Pointer.Source = pointer;
        DemoScene.Load(scope.Engine);
        scope.Step();

        var greeting = Node.FindAbsolute("/Canvas/Greeting")!.GetComponent<Text>()!;
        Assert.Equal(DemoScene.Greetings[0], greeting.Content);
        Assert.NotNull(Node.FindAbsolute("/Canvas/Picture")!.GetComponent<Image>()!.Texture);

        // The button's centre: 140 canvas pixels below the centre of the 1280x720 screen.
        var button = new Vec2(640, 360 - 140);
        // The point is (640, 220), as y counts upward from the bottom of the screen.
        pointer.Click(button);
        scope.Step();
        Assert.Equal(DemoScene.Greetings[1], greeting.Content);

        // Three clicks in all must end on the last greeting; a step after each keeps them in
        // separate frames.
        pointer.Click(button);
        scope.Step();
        pointer.Click(button);
        scope.Step();
        Assert.Equal(DemoScene.Greetings[^1], greeting.Content);
    }
}
