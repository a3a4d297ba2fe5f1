using Launcher.Tests;

namespace DemoGame.Tests;

/// <summary>A round played with the pointer: the score is stored, plain and encrypted, and the next run reads it back.</summary>
[Collection("Engine")]
public sealed class PlayTests
{
    [Fact]
    public void APlayedRoundStoresItsScoreAndTheNextRunReadsItBack()
    {
        using var rig = DemoRig.StartAtMenu();
        // A short round; the length is a field of the script for tests like this one.
        ScriptHost.ADmainInstance.FindType("DemoGame.PlayScene")!.GetField("RoundSeconds")!.SetValue(null, 4);
        DemoRig.Click(rig, "Buttons/Play");
        DemoRig.WaitForScene(rig, "Play");

        int clicks = 0;
        rig.StepUntil(() =>
        {
            // Click the first target that has faded in far enough to take clicks.
            var targets = DemoRig.Find("Field/Targets");
            if (targets.ChildCount > 0 && targets.GetChild(0).ActiveInHierarchy)
            {
                LauncherRig.Click(targets.GetChild(0));
                clicks++;
            }
            return DemoRig.Find("Result").ActiveSelf;
        }, "the round to end");

        int score = int.Parse(DemoRig.TextAt("Result/Card/Score"));
        Assert.True(clicks > 0 && score > 0, $"{clicks} clicks scored {score}");
        Assert.Equal($"best {score} (stored plain and encrypted)", DemoRig.TextAt("Result/Card/Best"));
        rig.StepUntil(() => rig.TelemetryEvents().Any(e => e.EventId == "round_end"), "the round_end record");
        Assert.Contains($"\"score\":{score}", rig.TelemetryEvents().Single(e => e.EventId == "round_end").Note);

        rig.LaunchAndRun();
        DemoRig.WaitForScene(rig, DemoRig.Menu);
        DemoRig.Settle(rig);
        DemoRig.Click(rig, "Buttons/Play");
        DemoRig.WaitForScene(rig, "Play");
        rig.Step();
        Assert.Equal($"best {score}", DemoRig.TextAt("Best"));
    }
}
