using Platform.Graphics;
using Platform.Scenes;
using Platform.UI;
using Platform.Windowing;
using Raylib_cs;
using Camera = Platform.Graphics.Camera;
using Color = Platform.Mathematics.Color;
using Image = Platform.UI.Image;

namespace Platform.GpuTests;

/// <summary>
/// Default buttons drawn in each of their states, side by side: white ones (the default graphic) and
/// coloured ones, on a dark background. The picture is written to BUTTON_STATES_PNG when that is set.
/// </summary>
[Collection("Gpu")]
public sealed class ButtonStateTests(GpuFixture gpu)
{
    private static readonly Color Background = new(0.25f, 0.25f, 0.25f, 1);
    private static readonly string[] States = ["normal", "hover", "pressed", "disabled"];

    /// <summary>Contrast between two states' faces that one tells apart at a glance (1: the same).</summary>
    private const float Visible = 1.12f;

    /// <summary>The face of each row's buttons: the default white, and a colour.</summary>
    private static readonly Color[] Faces = [Color.white, new(0.3f, 0.5f, 0.9f, 1)];

    [Fact]
    public void Default_button_states_are_clearly_apart() => gpu.Run(scope =>
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(GpuFixture.Width, GpuFixture.Height);
        var buttons = new List<Button>();
        for (int row = 0; row < Faces.Length; row++)
            for (int i = 0; i < States.Length; i++)
                buttons.Add(MakeButton(canvas.Node, States[i], new Vec2(-114 + 76 * i, 40 - 80 * row), Faces[row]));
        var events = scope.Engine.Events;
        for (int row = 0; row < Faces.Length; row++)
        {
            var hover = buttons[row * 4 + 1].Node;
            var pressed = buttons[row * 4 + 2].Node;
            events.Send(hover, EventKind.PointerEnter, events.PointerData);
            events.Send(pressed, EventKind.PointerEnter, events.PointerData);
            events.Send(pressed, EventKind.PointerDown, events.PointerData);
            buttons[row * 4 + 3].Interactable = false;
        }

        Camera.Main.BackgroundColor = Background;
        var path = Environment.GetEnvironmentVariable("BUTTON_STATES_PNG") is { Length: > 0 } keep ? keep : Path.Combine(scope.DataDirectory, "states.png");
        new WindowHost(scope.Engine, gpu.Window).RunFrames(2, 1f / 60f, path);

        var shot = Raylib.LoadImage(path);
        try
        {
            for (int row = 0; row < Faces.Length; row++)
            {
                // A point of each button's face away from its label (image rows from the top).
                float[] seen = new float[States.Length];
                for (int i = 0; i < States.Length; i++)
                {
                    var c = Raylib.GetImageColor(shot, GpuFixture.Width / 2 - 114 + 76 * i - 26, GpuFixture.Height / 2 - (40 - 80 * row) - 14);
                    seen[i] = Luminance(c.R / 255f, c.G / 255f, c.B / 255f);
                }
                float background = Luminance(Background.r, Background.g, Background.b);
                string where = $"row {row}: " + string.Join(", ", States.Select((s, i) => $"{s} {seen[i]:F3}"));
                Assert.True(Contrast(seen[0], seen[1]) >= Visible, "hover is not clearly darker than normal; " + where);
                Assert.True(Contrast(seen[1], seen[2]) >= Visible, "pressed is not clearly darker than hover; " + where);
                Assert.True(MathF.Abs(seen[3] - background) <= 0.6f * MathF.Abs(seen[0] - background), "disabled is not faded towards the background; " + where);
            }
        }
        finally { Raylib.UnloadImage(shot); }
    });

    private static Button MakeButton(Node parent, string label, Vec2 at, Color face)
    {
        var node = new Node(label, parent) { localPosition = new Vec3(at.x, at.y, 0), Size = new Vec2(64, 40) };
        node.AddComponent<Image>().Color = face;
        var button = node.AddComponent<Button>();
        var text = new Node("Label", node) { Size = new Vec2(64, 16), localPosition = new Vec3(0, -8, 0) }.AddComponent<Text>();
        text.Content = label;
        text.FontSize = 12;
        text.Color = Color.black;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }

    private static float Luminance(float r, float g, float b) => 0.2126f * r + 0.7152f * g + 0.0722f * b;

    /// <summary>How much lighter <paramref name="lighter"/> is than <paramref name="darker"/>, as a contrast ratio.</summary>
    private static float Contrast(float lighter, float darker) => (lighter + 0.05f) / (darker + 0.05f);
}
