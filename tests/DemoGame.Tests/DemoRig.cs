using Launcher.Tests;
using Platform.Scenes;
using Platform.UI;

namespace DemoGame.Tests;

/// <summary>The launcher rig with the demo game, started up to its menu.</summary>
public static class DemoRig
{
    public const string Menu = "Menu";

    /// <summary>Packs and serves the demo game, launches the shell and runs it to the menu with its entrance animation over.</summary>
    public static LauncherRig StartAtMenu()
    {
        var rig = new LauncherRig();
        rig.Pack();
        rig.UsePackagedFiles();
        rig.Serve();
        rig.LaunchAndRun();
        Assert.True(rig.GameStarted, "the demo game did not start: " + string.Join(" | ", rig.Texts));
        WaitForScene(rig, Menu);
        Settle(rig);
        return rig;
    }

    /// <summary>Steps until <paramref name="name"/> is the active scene.</summary>
    public static void WaitForScene(LauncherRig rig, string name) =>
        rig.StepUntil(() => rig.Engine!.Scenes.ActiveScene.Name == name, $"the scene {name}");

    /// <summary>Steps two seconds of game time, so entrance animations are over.</summary>
    public static void Settle(LauncherRig rig)
    {
        for (int i = 0; i < 120; i++) rig.Step();
    }

    /// <summary>The node at <paramref name="path"/> below the active scene's canvas.</summary>
    public static Node Find(string path) => Node.FindAbsolute("/Canvas/" + path) ?? throw new InvalidOperationException($"No node /Canvas/{path}.");

    public static string TextAt(string path) => Find(path).GetComponent<Text>()!.Content;

    /// <summary>Clicks a node with the pointer and steps the frame in which the click arrives.</summary>
    public static void Click(LauncherRig rig, string path)
    {
        LauncherRig.Click(Find(path));
        rig.Step();
    }
}
