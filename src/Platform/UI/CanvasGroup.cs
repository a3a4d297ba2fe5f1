using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Multiplies the opacity of everything drawn in its node's subtree by <see cref="Alpha"/>; nested
/// groups multiply. A disabled group has no effect. Hit testing does not look at opacity.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity factor of the subtree, 0..1 (values outside are clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (alpha == _alpha) return;
            _alpha = alpha;
            DrawingChanged();
        }
    }
}
