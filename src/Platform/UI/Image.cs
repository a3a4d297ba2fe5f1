using Platform.Graphics;

namespace Platform.UI;

/// <summary>
/// Draws a sprite, a whole texture, or with neither a plain rectangle, over the node's rectangle and
/// tinted by the colour. <see cref="FillAmount"/> draws only the left part of it (a horizontal fill).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private Texture? _texture;

    /// <summary>The sprite to draw; when set it wins over <see cref="Texture"/>.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            ContentChanged();
        }
    }

    /// <summary>A texture drawn whole when no sprite is set.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            ContentChanged();
        }
    }

    /// <summary>The share of the width drawn, from the left edge, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fill == _fillAmount) return;
            _fillAmount = fill;
            ContentChanged();
        }
    }

    /// <summary>The texture drawn: the sprite's, else <see cref="Texture"/>; null for a plain rectangle.</summary>
    public Texture? SourceTexture => Sprite?.Texture ?? Texture;

    /// <summary>The part of <see cref="SourceTexture"/> drawn over the whole rectangle, in texture pixels (rows from the bottom).</summary>
    public Rect SourceRect =>
        Sprite is not null ? Sprite.Rect
        : Texture is not null ? new Rect(0, 0, Texture.Width, Texture.Height)
        : default;

    /// <summary>The filled part on the screen: the left <see cref="FillAmount"/> of the node's rectangle.</summary>
    public Quad FilledQuad
    {
        get
        {
            var r = CanvasRenderer;
            float left = -r.Size.x / 2f;
            return Quad.Transform(r.ScreenMatrix, left, -r.Size.y / 2f, left + r.Size.x * _fillAmount, r.Size.y / 2f);
        }
    }

    /// <summary>The part of the source drawn into <see cref="FilledQuad"/>.</summary>
    public Rect FilledSourceRect
    {
        get
        {
            var s = SourceRect;
            return new Rect(s.x, s.y, s.width * _fillAmount, s.height);
        }
    }
}
