/*
 * Walks from the menu to five scenes and back in one rig, so each round trip starts from the state
 * the last one left.
 */
namespace DemoGame.Tests;

/// <summary>The menu's buttons, clicked with the pointer, lead to each scene, and each scene's back button to the menu.</summary>
[Collection("Engine")]
public sealed class NavigationTests
{
    [Fact]
    public void EveryMenuButtonLeadsToItsSceneAndBack()
    {
        using var rig = DemoRig.StartAtMenu();
        Assert.Equal("STARFALL", DemoRig.TextAt("Title"));
        Assert.StartsWith("V", DemoRig.TextAt("Ver"));
        Assert.Equal("channel 1001", DemoRig.TextAt("Channel"));

        foreach (var scene in new[] { "Play", "Curves", "Online", "Gallery", "Settings" })
        {
            DemoRig.Click(rig, "Buttons/" + scene);
            DemoRig.WaitForScene(rig, scene);
            // Reaching the scene by name isn't enough; the log must also say it was shown.
            Assert.Contains($"Scene {scene} shown.", rig.Log.Infos);
            DemoRig.Settle(rig);

            DemoRig.Click(rig, "Back");
            DemoRig.WaitForScene(rig, DemoRig.Menu);
            DemoRig.Settle(rig);
        }
        // Covers the log from launch to the last return; errors without the lower-case word
        // "failed" pass.
        Assert.DoesNotContain(rig.Log.Errors, e => e.Contains("failed", StringComparison.Ordinal));
    }
}
