/*
 * Builds the play screen's nodes once, in the constructor, and afterwards only changes their text,
 * colour, fill and tweens. Control comes from outside: the setters push in the round's values,
 * ShowMessage and HideMessage handle the line over the field, and ShowResult and HideResult handle
 * the card at the end. The view keeps no rules of the round, only the last score, multiplier and
 * second shown, which let repeated calls return early. Tweens on a node begin with ATStartNew, so
 * each new effect on that node starts its own run.
 */
using System.Globalization;
using Platform.Scenes;
using Platform.UI;
using TALVOR.ATween.Core;
using BlendTween = TALVOR.ATweenN.ATween;

namespace DemoGame;

/// <summary>
/// The play screen's interface: the heads-up row (score, combo, time and its bar), the field the
/// targets fly over, and the result card. Texts are set only when their value changes.
/// </summary>
public sealed class PlayView
{
    /// <summary>The field's centre and size on the canvas; targets live in its local space.</summary>
    public static readonly Vec2 FieldCentre = new(0, -76), FieldSize = new(1240, 528);

    public Node Root { get; }
    /// <summary>Clicking it (and not a target) is a miss.</summary>
    public Node Field { get; }
    /// <summary>The targets' parent, under the pops.</summary>
    public Node Targets { get; }
    /// <summary>Score pops and sparkles, above the targets; they never take clicks.</summary>
    public Node Pops { get; }
    public Node PlayAgain { get; }

    private readonly Text _best, _score, _combo, _time, _message;
    private readonly Image _timeFill;
    private readonly Node _result, _resultCard;
    private readonly Text _resultScore, _resultNew, _resultBest, _resultStats;
    /// <summary>
    /// -1 stands for "nothing shown yet". The labels start empty, so a first SetScore(0) must
    /// differ from the stored value to write its "0".
    /// </summary>
    private int _shownScore = -1, _shownCombo = -1, _shownTime = -1;

    /// <summary>
    /// The button runs playAgain and nothing else, so hiding the result card is left to a
    /// HideResult call.
    /// </summary>
    public PlayView(Node root, Action playAgain)
    {
        Root = root;
        // Spans y 304 to 344, above the result panel's top edge at -36 + 648 / 2 = 288, so the
        // best score stays uncovered while the result is up.
        _best = Ui.Label(root, "Best", "", new Vec2(460, 324), new Vec2(280, 40), Theme.SmallSize + 2, Theme.Muted, TextAlignment.MiddleRight);

        var hud = Ui.Node(root, "Hud", new Vec2(0, 244), new Vec2(1240, 88));
        Ui.Label(hud, "ScoreCaption", "SCORE", new Vec2(-520, 22), new Vec2(200, 24), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);
        _score = Ui.Label(hud, "Score", "", new Vec2(-520, -12), new Vec2(200, 44), Theme.HeadingSize, Theme.Ink, TextAlignment.MiddleLeft);
        Ui.Label(hud, "ComboCaption", "COMBO", new Vec2(0, 22), new Vec2(200, 24), Theme.SmallSize, Theme.Muted);
        _combo = Ui.Label(hud, "Combo", "", new Vec2(0, -12), new Vec2(200, 44), Theme.HeadingSize, Theme.Muted);
        Ui.Label(hud, "TimeCaption", "TIME", new Vec2(520, 22), new Vec2(200, 24), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleRight);
        _time = Ui.Label(hud, "Time", "", new Vec2(520, -12), new Vec2(200, 44), Theme.HeadingSize, Theme.Ink, TextAlignment.MiddleRight);
        Ui.Rect(root, "TimeTrack", new Vec2(0, 202), new Vec2(1240, 6), Theme.CardEdge).RaycastTarget = false;
        // Lies exactly over the track, which shows through as SetTimeFill lowers the fill.
        _timeFill = Ui.Rect(root, "TimeFill", new Vec2(0, 202), new Vec2(1240, 6), Theme.Accent);
        _timeFill.RaycastTarget = false;

        var fieldColour = Theme.Card;
        fieldColour.a = 0.45f;
        // Spans y -340 to 188, just under the time bar, whose lower edge is at 199.
        Field = Ui.Rect(root, "Field", FieldCentre, FieldSize, fieldColour).Node;
        Ui.Label(Field, "Hint", "Click the targets before they fade. Hits in a row raise the multiplier; a miss resets it.",
            new Vec2(0, -FieldSize.y / 2 + 22), new Vec2(1200, 28), Theme.SmallSize, Theme.Muted);
        // Creation order matters here: targets first, then pops, then the message, so that later
        // ones lie over earlier ones.
        Targets = Ui.Node(Field, "Targets", Vec2.zero, FieldSize);
        Pops = Ui.Node(Field, "Pops", Vec2.zero, FieldSize);
        _message = Ui.Label(Field, "Message", "", Vec2.zero, new Vec2(1100, 120), Theme.TitleSize, Theme.Ink);
        _message.Wrap = true;

        // Everything below the heading bar, so the back button stays in reach.
        _result = Ui.Rect(root, "Result", new Vec2(0, -36), new Vec2(1280, 648), new Color(0, 0, 0, 0.55f)).Node;
        var card = _resultCard = Ui.Card(_result, "Card", new Vec2(0, -14), new Vec2(560, 400));
        Ui.Label(card, "Title", "Round over", new Vec2(0, 150), new Vec2(500, 44), Theme.HeadingSize - 8, Theme.Ink);
        _resultScore = Ui.Label(card, "Score", "", new Vec2(0, 76), new Vec2(500, 96), Theme.TitleSize, Theme.Accent);
        _resultNew = Ui.Label(card, "NewBest", "", new Vec2(0, 14), new Vec2(500, 30), Theme.BodySize, Theme.Good);
        _resultBest = Ui.Label(card, "Best", "", new Vec2(0, -34), new Vec2(520, 30), Theme.SmallSize + 2, Theme.Ink);
        _resultStats = Ui.Label(card, "Stats", "", new Vec2(0, -70), new Vec2(520, 28), Theme.SmallSize, Theme.Muted);
        PlayAgain = Ui.Button(card, "PlayAgain", "Play again", new Vec2(0, -142), new Vec2(240, 56), Theme.Accent, playAgain);
        _result.SetActive(false);
    }

    public void SetBest(int best) => _best.Content = "best " + Number(best);

    public void SetScore(int score)
    {
        if (score == _shownScore) return;
        _shownScore = score;
        _score.Content = Number(score);
    }

    /// <summary>Shows the multiplier; above 1 it is lit and pops.</summary>
    public void SetMultiplier(int multiplier)
    {
        if (multiplier == _shownCombo) return;
        // The second test keeps the first value, coming from -1, from pulsing. Going from 1 to 2
        // pulses; falling from 4 to 1 only changes text and colour.
        bool rising = multiplier > _shownCombo && _shownCombo > 0;
        _shownCombo = multiplier;
        _combo.Content = "x" + Number(multiplier);
        _combo.Color = multiplier > 1 ? Theme.Accent : Theme.Muted;
        if (rising) Pulse(_combo.Node, 1.35f);
    }

    /// <summary>Whole seconds left; the last five are red and pulse.</summary>
    public void SetTime(int seconds)
    {
        if (seconds == _shownTime) return;
        _shownTime = seconds;
        _time.Content = Number(seconds);
        bool warn = seconds <= 5;
        _time.Color = warn ? Theme.Bad : Theme.Ink;
        // 5 down to 1 pulse once each; 0 turns red but stays still.
        if (warn && seconds > 0) Pulse(_time.Node, 1.3f);
    }

    /// <summary>
    /// A fraction outside the range is held at its end, so 1.2 shows a full bar.
    /// </summary>
    public void SetTimeFill(float fraction) => _timeFill.FillAmount = Math.Clamp(fraction, 0f, 1f);

    /// <summary>A line in the middle of the field; with a duration it pops in, stays that long and fades out.</summary>
    public void ShowMessage(string text, Color colour, int fontSize, float seconds = 0f)
    {
        var node = _message.Node;
        _message.Content = text;
        _message.Color = colour;
        _message.FontSize = fontSize;
        // An earlier message may have left the node part-scaled or faded to 0, so both are put
        // back before anything else; otherwise a lasting message could stay invisible.
        BlendTween.ATStartNew(node);
        BlendTween.ATSetScale(node, Vec3.one);
        BlendTween.ATSetAlpha(node, 1);
        // With no duration the text stands until HideMessage or the next ShowMessage.
        if (seconds <= 0) return;
        // The pop and the fade come on top of the stay: 1 second gives about 0.35 + 1 + 0.3 = 1.65
        // seconds on screen.
        BlendTween.ATScale(node, new Vec3(0.4f, 0.4f, 1), Vec3.one, 0.35f, Ease.easeOutBack);
        BlendTween.ATStay(node, seconds);
        BlendTween.ATAlpha(node, 1, 0, 0.3f, Ease.easeInQuad);
    }

    public void HideMessage()
    {
        // Starts anew so that a running message tween gives way. Scale and alpha are left as they
        // are, since ShowMessage resets them.
        BlendTween.ATStartNew(_message.Node);
        _message.Content = "";
    }

    public void ShowResult(int score, StoredBest stored, int hits, int misses, int longestCombo)
    {
        _resultScore.Content = Number(score);
        _resultNew.Content = stored.IsNew ? "New best!" : "";
        // When the two stored copies disagree, the line shows both values in place of the best, so
        // the mismatch is visible to the player.
        if (stored.Agrees)
        {
            _resultBest.Content = $"best {Number(stored.Best)} (stored plain and encrypted)";
            _resultBest.Color = Theme.Ink;
        }
        else
        {
            _resultBest.Content = $"The stored best reads back wrong: plain {Shown(stored.Plain)}, encrypted {Shown(stored.Encrypted)}";
            _resultBest.Color = Theme.Bad;
        }
        _resultStats.Content = $"{Number(hits)} hits · {Number(misses)} got away · longest combo {Number(longestCombo)}";
        // Keeps the label above the field in step with the best on the card.
        SetBest(stored.Best);

        _result.SetActive(true);
        BlendTween.ATStartNew(_result);
        BlendTween.ATAlpha(_result, 0, 1, 0.25f, Ease.easeOutQuad);
        // The card has its own run, apart from the panel's, so it grows while the panel fades in.
        BlendTween.ATStartNew(_resultCard);
        BlendTween.ATScale(_resultCard, new Vec3(0.85f, 0.85f, 1), Vec3.one, 0.35f, Ease.easeOutBack);
    }

    public void HideResult() => _result.SetActive(false);

    private static void Pulse(Node node, float size)
    {
        // The start and end sizes are fixed, not taken from the current scale, so quick repeats
        // don't add up and the node ends at its normal size.
        BlendTween.ATStartNew(node);
        BlendTween.ATScale(node, new Vec3(size, size, 1), Vec3.one, 0.3f, Ease.easeOutCubic);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps a missing value apart from a real zero: null gives the words, 0 gives "0".
    /// </summary>
    private static string Shown(int? value) => value is { } v ? Number(v) : "nothing readable";
}
