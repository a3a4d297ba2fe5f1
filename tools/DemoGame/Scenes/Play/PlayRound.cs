using System.Globalization;
using Platform.Assets;
using Platform.Audio;
using Platform.Graphics;
using Platform.Scenes;
using Platform.Scripting;
using Platform.UI;
using TALVOR;
using TALVOR.ATween.Core;
using Tween = TALVOR.ATween.ATween;
using BlendTween = TALVOR.ATweenN.ATween;

namespace DemoGame;

/// <summary>
/// The play scene's controller: one round after another. Targets (copies of the bundle's node
/// template) appear, fly along a random easing curve and fade; a click on one scores 100 points times
/// the multiplier, which grows with each hit in a row up to x5 and falls back to x1 when a target gets
/// away or a click misses. The round's clock is a countdown on the canvas's timer; the spawning runs
/// per frame in <see cref="Update"/>. At the end the best score is stored (plain and encrypted), the
/// round is reported to telemetry and the result card offers another round.
/// </summary>
public sealed class PlayRound : ScriptComponent
{
    public const string TemplatePath = "Assets/Data/ui/Templates/Target.node";
    public const string SparklePath = "Assets/Data/ui/star.png";
    public const string PopPath = "Assets/Data/sfx/pop.wav";

    public const int PointsPerHit = 100;
    public const int MaxMultiplier = 5;
    private const int MaxTargets = 7;
    // Targets come faster and live shorter as the round goes on: the values at its start and at its end.
    private const float FirstSpawnGap = 0.8f, LastSpawnGap = 0.42f;
    private const float FirstLife = 2.6f, LastLife = 1.6f;
    // Share of a target's life at full opacity before it starts to fade.
    private const float SolidShare = 0.6f;
    private const float TargetHalfSize = 48f;

    public int Score { get; private set; }
    /// <summary>The best score as stored, before this round and, once it is over, after it.</summary>
    public int Best { get; private set; }
    public int Hits { get; private set; }
    /// <summary>Targets that faded away unhit.</summary>
    public int Misses { get; private set; }
    /// <summary>Hits in a row.</summary>
    public int Combo { get; private set; }
    public int LongestCombo { get; private set; }
    public int Multiplier => Math.Clamp(Combo, 1, MaxMultiplier);
    public bool Running { get; private set; }
    public bool RoundOver { get; private set; }
    /// <summary>How the best score read back after the last round.</summary>
    public StoredBest? LastStored { get; private set; }
    /// <summary>Why no round can be played (the target template did not load), or null.</summary>
    public string? Problem { get; private set; }
    /// <summary>The targets that can still be hit.</summary>
    public IReadOnlyList<Node> LiveTargets => _targets;
    public PlayView View => _view;

    private PlayView _view = null!;
    private NodeTemplate? _template;
    private Texture? _sparkle;
    private AudioClip? _pop;
    private readonly List<string> _heldBundles = new();
    private readonly List<Node> _targets = new(MaxTargets);
    private readonly Random _random = new();
    private NodeCallback _faded = null!;
    private float _startTime, _nextSpawn;
    private int _roundSeconds;

    /// <summary>Builds the screen on <paramref name="root"/>, loads the assets and starts the first round.</summary>
    public void Init(Node root)
    {
        _view = new PlayView(root, StartRound);
        _faded = Faded;
        _view.Field.OnClick(_ => MissedShot());

        _template = Load<NodeTemplate>("ui", TemplatePath);
        _sparkle = Load<Texture>("ui", SparklePath);
        _pop = Load<AudioClip>("sfx", PopPath);
        // Asking opens the sound device, now rather than at the first hit in the middle of the round.
        if (_pop is not null) _ = AudioDevice.IsAvailable;

        Best = BestScore.Read();
        _view.SetBest(Best);
        _view.SetScore(0);
        _view.SetMultiplier(1);
        _view.SetTime(Math.Max(1, PlayScene.RoundSeconds));
        if (_template is null)
        {
            Problem = "The targets could not be loaded: the bundle \"ui\" is missing or damaged.\nGo back to the menu and check for updates.";
            _view.ShowMessage(Problem, Theme.Bad, Theme.BodySize);
            return;
        }
        StartRound();
    }

    /// <summary>Starts a round of <see cref="PlayScene.RoundSeconds"/> seconds from a score of 0.</summary>
    public void StartRound()
    {
        if (_template is null) return;
        for (int i = _targets.Count - 1; i >= 0; i--) Retire(_targets[i]);
        _targets.Clear();
        Score = Hits = Misses = Combo = LongestCombo = 0;
        RoundOver = false;
        Running = true;
        _roundSeconds = Math.Max(1, PlayScene.RoundSeconds);
        _startTime = Time.time;
        _nextSpawn = _startTime + 0.5f;

        _view.HideResult();
        _view.SetScore(0);
        _view.SetMultiplier(1);
        _view.SetTimeFill(1);
        _view.ShowMessage("Go!", Theme.Accent, Theme.TitleSize, 0.4f);
        // The countdown calls Tick with the whole seconds left, once a second, ending with 0.
        _view.Root.StopTimer();
        _view.Root.SetCountDown(_roundSeconds, Tick);
    }

    protected override void Update()
    {
        if (!Running) return;
        float now = Time.time;
        float progress = Math.Clamp((now - _startTime) / _roundSeconds, 0f, 1f);
        _view.SetTimeFill(1f - progress);
        // No new targets in the last half second: they could not be reached.
        if (now >= _nextSpawn && _targets.Count < MaxTargets && now - _startTime < _roundSeconds - 0.5f)
        {
            Spawn(progress);
            _nextSpawn = now + Lerp(FirstSpawnGap, LastSpawnGap, progress);
        }
    }

    protected override void OnDestroy()
    {
        Running = false;
        // Each load above held its bundle once; a bundle that could not be opened holds nothing, and
        // unloading it does nothing.
        foreach (var bundle in _heldBundles) LoadAB.Instance.UnloadABManifest(bundle);
        _heldBundles.Clear();
    }

    private T? Load<T>(string bundle, string path) where T : class
    {
        _heldBundles.Add(bundle);
        return LoadAB.LoadAssetInPath<T>(bundle, path);
    }

    private void Tick(int secondsLeft)
    {
        _view.SetTime(secondsLeft);
        if (secondsLeft == 0) EndRound();
    }

    private void Spawn(float progress)
    {
        var target = Node.Instantiate(_template!, _view.Targets);
        var curve = EaseCatalog.All[_random.Next(EaseCatalog.All.Length)];
        var (from, to) = PickPath(curve);
        float life = Lerp(FirstLife, LastLife, progress);
        target.localPosition = from;
        target.OnButtonClick(() => Hit(target));
        _targets.Add(target);

        // First generation: the flight and the fade, one queue per property.
        Tween.ATMove(target, from, to, life, curve.Ease);
        Tween.ATAlphaStay(target, life * SolidShare);
        Tween.ATAlpha(target, 1f, 0f, life * (1f - SolidShare), Ease.easeInQuad, OnEnd: _faded);
        // Second generation: the pop-in; its record is dropped once it has played.
        BlendTween.ATScale(target, new Vec3(0.3f, 0.3f, 1f), Vec3.one, 0.25f, Ease.easeOutBack);
        BlendTween.ATEndClear(target);
    }

    private void Hit(Node target)
    {
        if (!Running || !_targets.Remove(target)) return;
        Hits++;
        Combo++;
        LongestCombo = Math.Max(LongestCombo, Combo);
        int points = PointsPerHit * Multiplier;
        Score += points;
        _view.SetScore(Score);
        _view.SetMultiplier(Multiplier);
        _pop?.Play();

        var at = target.localPosition;
        Burst(target);
        Sparkle(at);
        PopText(at, points);
    }

    // A target that faded out unhit: the end of its opacity tween.
    private void Faded(Node target)
    {
        if (!_targets.Remove(target)) return;
        Misses++;
        BreakCombo();
        Retire(target);
    }

    // A click on the field between the targets.
    private void MissedShot()
    {
        if (Running) BreakCombo();
    }

    private void BreakCombo()
    {
        Combo = 0;
        _view.SetMultiplier(1);
    }

    private void EndRound()
    {
        if (!Running) return;
        Running = false;
        RoundOver = true;
        _view.SetTimeFill(0);
        for (int i = _targets.Count - 1; i >= 0; i--) Vanish(_targets[i]);
        _targets.Clear();

        var stored = BestScore.Record(Score);
        LastStored = stored;
        Best = stored.Best;
        Recdata.Rec("round_end", new { score = Score, best = Best, hits = Hits });
        _view.HideMessage();
        _view.ShowResult(Score, stored, Hits, Misses, LongestCombo);
    }

    // The hit target swells and fades, then is destroyed.
    private static void Burst(Node target)
    {
        float alpha = StopTweens(target);
        BlendTween.ATScaleTo(target, new Vec3(1.6f, 1.6f, 1f), 0.22f, Ease.easeOutCubic);
        BlendTween.ATAlphaBlend(target, alpha, 0f, Ease.easeOutQuad);
        BlendTween.ATEndDestory(target);
    }

    // A target left when the round ends shrinks away.
    private static void Vanish(Node target)
    {
        float alpha = StopTweens(target);
        BlendTween.ATScaleTo(target, new Vec3(0.2f, 0.2f, 1f), 0.25f, Ease.easeInBack);
        BlendTween.ATAlphaBlend(target, alpha, 0f);
        BlendTween.ATEndDestory(target);
    }

    private static void Retire(Node target)
    {
        StopTweens(target);
        target.Destory();
    }

    // Drops the node's queues of both generations; returns its opacity at this moment.
    private static float StopTweens(Node target)
    {
        Tween.ATStartNew(target);
        BlendTween.ATStartNew(target);
        return target.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
    }

    private void Sparkle(Vec3 at)
    {
        if (_sparkle is null) return;
        var star = Ui.Rect(_view.Pops, "Sparkle", new Vec2(at.x, at.y), new Vec2(72, 72), Theme.Ink);
        star.Texture = _sparkle;
        star.RaycastTarget = false;
        var node = star.Node;
        Tween.ATScale(node, new Vec3(0.4f, 0.4f, 1f), new Vec3(1.8f, 1.8f, 1f), 0.4f, Ease.easeOutCubic);
        Tween.ATRotate(node, Vec3.zero, new Vec3(0, 0, 90), 0.4f, Ease.easeOutQuad);
        Tween.ATAlpha(node, 1f, 0f, 0.4f, Ease.easeInQuad);
        Tween.ATEndDestory(node);
    }

    // "+300" and, on a run of hits, "combo x3": pops up with a scale tween above the hit, rises and fades.
    private void PopText(Vec3 at, int points)
    {
        // Kept low and far enough in that it rises and fades without leaving the field.
        var start = new Vec3(Math.Clamp(at.x, -PlayView.FieldSize.x / 2 + 130f, PlayView.FieldSize.x / 2 - 130f),
            MathF.Min(at.y + 56f, PlayView.FieldSize.y / 2 - 110f), 0f);
        var pop = Ui.Node(_view.Pops, "Pop", new Vec2(start.x, start.y), new Vec2(260, 84));
        Ui.Label(pop, "Points", "+" + points.ToString(CultureInfo.InvariantCulture), new Vec2(0, 14), new Vec2(260, 46),
            Theme.HeadingSize, Theme.Ink);
        if (Combo > 1)
            Ui.Label(pop, "Combo", "combo x" + Multiplier.ToString(CultureInfo.InvariantCulture), new Vec2(0, -24), new Vec2(260, 30),
                Theme.BodySize, Theme.Accent);
        BlendTween.ATScale(pop, new Vec3(0.3f, 0.3f, 1f), new Vec3(1.25f, 1.25f, 1f), 0.16f, Ease.easeOutBack);
        BlendTween.ATScale(pop, new Vec3(1.25f, 1.25f, 1f), Vec3.one, 0.12f, Ease.easeOutQuad);
        BlendTween.ATMove(pop, start, start + new Vec3(0, 60f, 0), 0.5f, Ease.easeOutCubic);
        BlendTween.ATAlphaBlend(pop, 1f, 0f, Ease.easeInQuad);
        BlendTween.ATEndDestory(pop);
    }

    // A start and an end inside the field such that the whole flight stays on it, overshoot included.
    private (Vec3 From, Vec3 To) PickPath(NamedEase curve)
    {
        float bx = PlayView.FieldSize.x / 2 - TargetHalfSize, by = PlayView.FieldSize.y / 2 - TargetHalfSize;
        var from = new Vec3(Range(-bx, bx), Range(-by, by), 0f);
        float angle = Range(0f, MathF.Tau), distance = Range(260f, 620f);
        var to = new Vec3(Math.Clamp(from.x + MathF.Cos(angle) * distance, -bx, bx), Math.Clamp(from.y + MathF.Sin(angle) * distance, -by, by), 0f);
        var delta = to - from;
        // The flight passes from + delta × v for every value v the curve takes; shorten it until those stay in.
        float scale = MathF.Min(Fit(from.x, delta.x, curve, bx), Fit(from.y, delta.y, curve, by));
        return (from, from + delta * scale);
    }

    // The largest s in 0..1 with start + delta × s × v within ±bound for v between the curve's extremes.
    private static float Fit(float start, float delta, NamedEase curve, float bound) =>
        MathF.Min(1f, MathF.Min(Limit(start, delta * curve.Min, bound), Limit(start, delta * curve.Max, bound)));

    private static float Limit(float start, float reach, float bound) =>
        reach > 0f ? (bound - start) / reach : reach < 0f ? (-bound - start) / reach : 1f;

    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
