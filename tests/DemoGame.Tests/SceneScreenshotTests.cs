using Launcher.Tests;
using Platform.Assets;
using Platform.Graphics;
using Platform.Input;
using Platform.Windowing;

namespace DemoGame.Tests;

/// <summary>
/// Each scene of the demo, reached through the whole chain (packed, served, launched, handed over, its
/// menu button clicked) and drawn in the hidden 1280x720 window, then read back from the screenshot:
/// below the heading bar the backdrop shows and the interface covers a share of it (about half of
/// what the scene covers as built), and the menu's title or the scene's heading has its glyphs drawn.
/// The canvas's reference resolution is the window's size, so canvas pixels are screen pixels (y up,
/// the canvas's centre at 640, 360). A failed capture is kept, its path in the message.
/// </summary>
[Collection("DemoWindow")]
public sealed class SceneScreenshotTests(WindowFixture window)
{
    private const float Dt = 1f / 60f;
    /// <summary>Frames a scene may take to load after its click before the test gives up (ten seconds of game time).</summary>
    private const int LoadFrameLimit = 600;

    /// <summary>The demo's backdrop: a vertical gradient from the bottom colour to the top colour.</summary>
    private static readonly Color BackdropBottom = Color.FromBytes(10, 18, 36), BackdropTop = Color.FromBytes(24, 58, 92);
    private const float BackdropTolerance = 8f / 255f;
    /// <summary>What the window's buffers hold before the captured frame is drawn.</summary>
    private static readonly Color Unused = new(1, 0, 1, 1);

    /// <summary>The screen's rows below the heading bar (its lower edge is at canvas y 286).</summary>
    private const int BodyTop = 360 + 286;

    /// <summary>Share of the body's pixels that must still show the backdrop: an empty screen (the camera's clear colour) shows none.</summary>
    private const double MinimumBackdropShare = 0.03;

    /// <summary>Lit pixels (near the ink colour) a line of title or heading glyphs has at least, and its box's share at most.</summary>
    private const int MinimumGlyphPixels = 150;
    private const double MaximumGlyphShare = 0.6;

    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "demo-scene-shots-" + Environment.ProcessId);

    /// <summary>
    /// Each scene, the share of the screen below the heading bar its interface covers at least, the node
    /// of its title or heading and the box that holds that text's glyphs in canvas pixels (centre height
    /// and half size): the menu's title at the top centre, every other scene's heading in the middle of
    /// its heading bar, clear of the bar's buttons.
    /// </summary>
    [Theory]
    [InlineData("Menu", 0.06, "Title", "STARFALL", 210, 220, 45)]
    [InlineData("Play", 0.08, "Heading", "Play", 324, 110, 24)]
    [InlineData("Curves", 0.15, "Heading", "Curves", 324, 110, 24)]
    [InlineData("Online", 0.4, "Heading", "Online", 324, 110, 24)]
    [InlineData("Gallery", 0.4, "Heading", "Gallery", 324, 110, 24)]
    [InlineData("Settings", 0.4, "Heading", "Settings", 324, 110, 24)]
    public void The_scene_draws_its_interface_and_its_title(string scene, double minimumDrawn, string textNode, string text, int textY, int halfWidth, int halfHeight)
    {
        window.Run(w =>
        {
            using var rig = DemoRig.StartAtMenu();
            var host = new WindowHost(rig.Engine!, w);
            // The host reads the window's mouse; the test clicks with a manual pointer, absent until it clicks.
            Pointer.Source = new ManualPointerSource();
            if (scene != DemoRig.Menu)
            {
                LauncherRig.Click(DemoRig.Find("Buttons/" + scene));
                for (int frames = 0; rig.Engine!.Scenes.ActiveScene.Name != scene; frames++)
                {
                    Assert.True(frames < LoadFrameLimit, $"the scene {scene} did not load within {LoadFrameLimit} frames");
                    host.RunFrames(1, Dt);
                }
            }
            host.RunFrames(120, Dt); // entrance animations over, drawn as the player sees them
            Assert.Equal(text, DemoRig.TextAt(textNode));

            FillBuffers(w);
            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, scene + ".png");
            host.RunFrames(1, Dt, path);
            using var shot = ImageDecoder.Decode(File.ReadAllBytes(path), path);
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (shot.Width, shot.Height));

            double drawn = DrawnShare(shot);
            var (lit, box) = LitPixels(shot, 640 - halfWidth, 360 + textY - halfHeight, 640 + halfWidth, 360 + textY + halfHeight);
            bool ok = drawn >= minimumDrawn && 1 - drawn >= MinimumBackdropShare && lit >= MinimumGlyphPixels && lit <= box * MaximumGlyphShare;
            Assert.True(ok,
                $"{scene}: {drawn:P1} of the screen below the heading bar differs from the backdrop (at least {minimumDrawn:P0}, at most {1 - MinimumBackdropShare:P0}); " +
                $"{lit} of {box} pixels of the {textNode.ToLowerInvariant()}'s box are lit (at least {MinimumGlyphPixels}, at most {MaximumGlyphShare:P0}); " +
                $"the capture is kept at {path}");
            File.Delete(path);
            if (!Directory.EnumerateFileSystemEntries(Folder).Any()) Directory.Delete(Folder);
        });
    }

    /// <summary>
    /// Fills every buffer the window swaps between with a colour of no scene, so the capture shows only
    /// what its own frame drew, never an earlier frame left in a buffer.
    /// </summary>
    private static void FillBuffers(Window w)
    {
        var empty = new DrawList();
        for (int i = 0; i < 3; i++)
        {
            w.BeginFrame();
            GraphicsDevice.Require().Draw(empty, null, Unused, w.Width, w.Height);
            w.EndFrame();
        }
    }

    /// <summary>Share of the pixels below the heading bar that are not the backdrop's colour for their row.</summary>
    private static double DrawnShare(Texture shot)
    {
        int differing = 0;
        for (int y = 0; y < BodyTop; y++)
        {
            var backdrop = Color.LerpUnclamped(BackdropBottom, BackdropTop, y / (shot.Height - 1f));
            for (int x = 0; x < shot.Width; x++)
                if (!Near(shot.GetPixel(x, y), backdrop)) differing++;
        }
        return (double)differing / (BodyTop * shot.Width);
    }

    /// <summary>Pixels of the box (screen pixels, y up, right and top edges excluded) bright in every channel, as the ink of glyphs is; and the box's size.</summary>
    private static (int Lit, int Box) LitPixels(Texture shot, int left, int bottom, int right, int top)
    {
        int lit = 0;
        for (int y = bottom; y < top; y++)
            for (int x = left; x < right; x++)
            {
                var c = shot.GetPixel(x, y);
                if (MathF.Min(c.r, MathF.Min(c.g, c.b)) > 0.6f) lit++;
            }
        return (lit, (right - left) * (top - bottom));
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) <= BackdropTolerance && MathF.Abs(a.g - b.g) <= BackdropTolerance && MathF.Abs(a.b - b.b) <= BackdropTolerance;
}
