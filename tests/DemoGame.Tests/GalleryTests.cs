namespace DemoGame.Tests;

/// <summary>The gallery's bundle uses, shown on screen and held through the shell's bundle loader, go up and back to zero.</summary>
[Collection("Engine")]
public sealed class GalleryTests
{
    private static int Shown(string bundle) => int.Parse(DemoRig.TextAt($"Uses/Count_{bundle}").Split(' ')[1]);

    [Fact]
    public void UseCountsGoUpAndBackToZero()
    {
        using var rig = DemoRig.StartAtMenu();
        DemoRig.Click(rig, "Buttons/Gallery");
        DemoRig.WaitForScene(rig, "Gallery");
        DemoRig.Settle(rig);
        int shown = Shown("gallery");
        Assert.True(shown > 0);
        Assert.Equal(shown, LoadAB.Instance.UseCount("gallery"));

        DemoRig.Click(rig, "Uses/Load_gallery");
        Assert.Equal((shown + 1, shown + 1), (Shown("gallery"), LoadAB.Instance.UseCount("gallery")));
        for (int i = 0; i <= shown; i++) DemoRig.Click(rig, "Uses/Unload_gallery");
        Assert.Equal((0, 0), (Shown("gallery"), LoadAB.Instance.UseCount("gallery")));
        // Headless, the texture helpers say what they need instead of failing.
        foreach (var card in new[] { "Resize", "Blend", "Capture" })
            Assert.Contains(DemoRig.Find(card).GetComponentsInChildren<Platform.UI.Text>(false), t => t.Content == "needs a window");

        DemoRig.Click(rig, "Back");
        DemoRig.WaitForScene(rig, DemoRig.Menu);
        rig.Step();
        foreach (var bundle in new[] { "gallery", "common", "sfx" }) Assert.Equal(0, LoadAB.Instance.UseCount(bundle));
    }
}
