namespace Platform.UI;

/// <summary>
/// A text label drawn inside the node's rectangle with the toolkit's font, in the graphic's colour.
/// <see cref="Revision"/> changes whenever something that affects the layout of the glyphs changes, so
/// the renderer can keep a laid-out copy until then.
/// </summary>
public class Text : Graphic
{
    private string _content = "";
    private int _fontSize = 14;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;

    /// <summary>The text shown; "\n" starts a new line. Null is taken as empty.</summary>
    public string Content
    {
        get => _content;
        set => Change(ref _content, value ?? "");
    }

    /// <summary>Glyph height in canvas pixels.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), $"The font size must be positive, not {value}.");
            Change(ref _fontSize, value);
        }
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    /// <summary>Whether lines wider than the rectangle are broken onto further lines; otherwise they overflow it.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Change(ref _wrap, value);
    }

    /// <summary>Bumped by every change of content, size, alignment or wrapping.</summary>
    public int Revision { get; private set; }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Revision++;
        ContentChanged();
    }
}
