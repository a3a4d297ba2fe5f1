using Platform.Graphics;
using Platform.Scenes;
using Platform.Scripting;
using Platform.UI;
using TALVOR.ATween.Core;
using Tween = TALVOR.ATween.ATween;
using BlendTween = TALVOR.ATweenN.ATween;
using BlendAnims = TALVOR.ATweenN.CAtweenAnims;
using BlendLoop = TALVOR.ATweenN.LoopType;

namespace DemoGame;

/// <summary>
/// The curves scene's controller: a lane for each of the thirty easing curves, in two columns of
/// fifteen (Sine to Quint on the left, Expo to Bounce on the right). In each lane a ring runs the curve
/// with the first tween generation and a sparkle with the second, over the same two seconds and in a
/// loop; the track marks 0 and 1, with room on both sides for the curves that overshoot. "Replay"
/// starts every lane again together, and the time button cycles <see cref="Time.timeScale"/> through
/// 1, 0.5 and 0, which both generations follow. Leaving the scene puts the time scale back to 1.
/// </summary>
public sealed class CurvesBoard : ScriptComponent
{
    public const string FirstDotPath = "Assets/Data/ui/target.png";
    public const string SecondDotPath = "Assets/Data/ui/star.png";

    public const float HoldBefore = 0.4f, RunSeconds = 2f, HoldAfter = 0.8f;
    public static readonly float[] TimeScales = [1f, 0.5f, 0f];
    private static readonly string[] TimeCaptions = ["Time ×1", "Time ×0.5", "Time ×0"];
    private static readonly string[] TimeNotes =
    [
        "Time scale 1: each curve runs from 0 to 1 in 2 seconds of scaled time, both generations in step.",
        "Time scale 0.5: scaled time runs at half speed, so every run takes 4 seconds.",
        "Time scale 0: scaled time stands still and every tween is frozen where it is.",
    ];

    // Two columns of fifteen lanes below the legend; lane centres are relative to the canvas.
    private const int LanesPerColumn = 15;
    private const float ColumnWidth = 605f, FirstColumnLeft = -620f, SecondColumnLeft = 15f;
    private const float FirstLaneY = 224f, LanePitch = 37f;
    private const float LabelWidth = 150f;
    // Where dot centres may go inside a lane, from its left edge: the whole range of every curve fits.
    private const float RunLeft = 170f, RunRight = 595f;

    /// <summary>Which entry of <see cref="TimeScales"/> is in force.</summary>
    public int TimeScaleIndex { get; private set; }
    public float TimeScale => TimeScales[TimeScaleIndex];
    /// <summary>The ring (first generation) and the sparkle (second) of each lane, in <see cref="EaseCatalog.All"/> order.</summary>
    public IReadOnlyList<Node> FirstDots => _first;
    public IReadOnlyList<Node> SecondDots => _second;
    /// <summary>Where each lane's dots sit at progress 0 and 1, in lane space.</summary>
    public float TrackStart { get; private set; }
    public float TrackEnd { get; private set; }

    private readonly Node[] _first = new Node[EaseCatalog.All.Length];
    private readonly Node[] _second = new Node[EaseCatalog.All.Length];
    private readonly List<string> _heldBundles = new();
    private Node _timeButton = null!;
    private Text _note = null!;

    /// <summary>Builds the board on <paramref name="root"/> and starts every lane.</summary>
    public void Init(Node root)
    {
        var firstDot = LoadTexture("ui", FirstDotPath);
        var secondDot = LoadTexture("ui", SecondDotPath);

        Ui.Button(root, "Replay", "Replay", new Vec2(405, 324), new Vec2(130, 48), Theme.Accent, Replay);
        _timeButton = Ui.Button(root, "TimeScale", TimeCaptions[0], new Vec2(555, 324), new Vec2(150, 48), Theme.Secondary, CycleTimeScale);

        Dot(root, "LegendFirst", firstDot, new Vec2(-608, 262), 20, Theme.Accent);
        Ui.Label(root, "LegendFirstText", "first generation · TALVOR.ATween", new Vec2(-428, 262), new Vec2(320, 26), Theme.SmallSize, Theme.Muted,
            TextAlignment.MiddleLeft);
        Dot(root, "LegendSecond", secondDot, new Vec2(-180, 262), 24, Theme.Ink);
        Ui.Label(root, "LegendSecondText", "second generation · TALVOR.ATweenN", new Vec2(-4, 262), new Vec2(320, 26), Theme.SmallSize, Theme.Muted,
            TextAlignment.MiddleLeft);
        Ui.Label(root, "LegendTrack", "ticks mark 0 and 1", new Vec2(480, 262), new Vec2(280, 26), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleRight);

        // One scale for every lane, so the curves compare: 0..1 takes the run's width less the room for overshoot.
        float span = (RunRight - RunLeft) / (EaseCatalog.HighestValue - EaseCatalog.LowestValue);
        float left = -ColumnWidth / 2;
        TrackStart = left + RunLeft - EaseCatalog.LowestValue * span;
        TrackEnd = TrackStart + span;

        for (int i = 0; i < EaseCatalog.All.Length; i++)
        {
            var curve = EaseCatalog.All[i];
            int column = i / LanesPerColumn, row = i % LanesPerColumn;
            float x = (column == 0 ? FirstColumnLeft : SecondColumnLeft) + ColumnWidth / 2;
            var lane = Ui.Node(root, curve.Name, new Vec2(x, FirstLaneY - row * LanePitch), new Vec2(ColumnWidth, LanePitch));
            // Every other family of three curves has a band behind it.
            if (row % 6 < 3)
            {
                var band = Theme.Card;
                band.a = 0.55f;
                Ui.Rect(lane, "Band", Vec2.zero, new Vec2(ColumnWidth, LanePitch), band).RaycastTarget = false;
            }
            Ui.Label(lane, "Name", curve.Name, new Vec2(left + 10 + LabelWidth / 2, 0), new Vec2(LabelWidth, LanePitch), Theme.SmallSize - 2, Theme.Ink,
                TextAlignment.MiddleLeft);
            Ui.Rect(lane, "Track", new Vec2((TrackStart + TrackEnd) / 2, 0), new Vec2(span, 2), Theme.Secondary).RaycastTarget = false;
            Ui.Rect(lane, "Tick0", new Vec2(TrackStart, 0), new Vec2(2, 14), Theme.Muted).RaycastTarget = false;
            Ui.Rect(lane, "Tick1", new Vec2(TrackEnd, 0), new Vec2(2, 14), Theme.Muted).RaycastTarget = false;
            _first[i] = Dot(lane, "First", firstDot, new Vec2(TrackStart, 8), 20, Theme.Accent);
            _second[i] = Dot(lane, "Second", secondDot, new Vec2(TrackStart, -8), 24, Theme.Ink);
        }

        string note = firstDot is null || secondDot is null
            ? "The dot images could not be loaded: the bundle \"ui\" is missing or damaged, so plain squares stand in."
            : TimeNotes[0];
        _note = Ui.Label(root, "Note", note, new Vec2(0, -338), new Vec2(1240, 28), Theme.SmallSize, firstDot is null || secondDot is null ? Theme.Bad : Theme.Muted);

        Time.timeScale = TimeScales[0];
        Replay();
    }

    /// <summary>Starts every lane again from 0, both generations together.</summary>
    public void Replay()
    {
        for (int i = 0; i < EaseCatalog.All.Length; i++)
        {
            var ease = EaseCatalog.All[i].Ease;
            var first = _first[i];
            var start = first.localPosition with { x = TrackStart };
            var end = start with { x = TrackEnd };
            Tween.ATStartNew(first);
            Tween.ATMove(first, start, start, HoldBefore);
            Tween.ATMove(first, start, end, RunSeconds, ease);
            Tween.ATMoveStay(first, HoldAfter);
            Tween.ATMoveLoopType(first, LoopType.Loop);

            var second = _second[i];
            start = second.localPosition with { x = TrackStart };
            end = start with { x = TrackEnd };
            BlendTween.ATStartNew(second);
            BlendTween.ATMove(second, start, start, HoldBefore);
            BlendTween.ATMove(second, start, end, RunSeconds, ease);
            BlendTween.ATStay(second, HoldAfter);
            // The second generation's facade has no loop setting of its own; its manager has.
            BlendAnims.Instance.SetAnimsType(second, BlendLoop.Loop);
        }
    }

    /// <summary>The next time scale of 1, 0.5 and 0.</summary>
    public void CycleTimeScale()
    {
        TimeScaleIndex = (TimeScaleIndex + 1) % TimeScales.Length;
        Time.timeScale = TimeScales[TimeScaleIndex];
        Ui.SetCaption(_timeButton, TimeCaptions[TimeScaleIndex]);
        _note.Content = TimeNotes[TimeScaleIndex];
        _note.Color = Theme.Muted;
    }

    protected override void OnDestroy()
    {
        // The time scale belongs to the whole game: the menu's tweens would stand still at 0.
        Time.timeScale = 1f;
        foreach (var bundle in _heldBundles) LoadAB.Instance.UnloadABManifest(bundle);
        _heldBundles.Clear();
    }

    // Each load holds its bundle once until the scene ends (a bundle that could not be opened holds nothing).
    private Texture? LoadTexture(string bundle, string path)
    {
        _heldBundles.Add(bundle);
        return LoadAB.LoadAssetInPath<Texture>(bundle, path);
    }

    // A dot of the given image; without it (the bundle did not load) a small square of the fallback colour.
    private static Node Dot(Node parent, string name, Texture? texture, Vec2 position, float size, Color fallback)
    {
        var image = texture is null
            ? Ui.Rect(parent, name, position, new Vec2(12, 12), fallback)
            : Ui.Rect(parent, name, position, new Vec2(size, size), Color.white);
        image.Texture = texture;
        image.RaycastTarget = false;
        return image.Node;
    }
}
