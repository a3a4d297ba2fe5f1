using Platform.Device;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The root of an interface tree laid out in pixels. Within it, y points up and a child's local
/// position is the offset of its centre from its parent's centre; <see cref="Node.Size"/> is a node's
/// width and height. The canvas places its own node at the centre of the screen, scaled by
/// <see cref="ScaleFactor"/>, and sizes it to the screen in reference pixels, so a node's world
/// transform (<see cref="Node.LocalToWorldMatrix"/>) gives screen pixels. A canvas is meant to sit on a
/// root node; a canvas below another canvas has no effect of its own.
/// </summary>
public sealed class Canvas : Component
{
    private Vec2 _referenceResolution = new(Screen.DefaultWidth, Screen.DefaultHeight);
    private float _match = 0.5f;

    /// <summary>The screen size the interface was designed for, in pixels.</summary>
    public Vec2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.x > 0f) || !(value.y > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), $"The reference resolution must be positive, not {value}.");
            _referenceResolution = value;
            DrawingChanged();
        }
    }

    /// <summary>
    /// How the scale follows the screen: 0 keeps the reference width across the screen, 1 the reference
    /// height, values between blend the two (logarithmically). Clamped to 0..1.
    /// </summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            DrawingChanged();
        }
    }

    /// <summary>Screen pixels per canvas pixel, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The scale for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float logWidth = MathF.Log2(screenWidth / _referenceResolution.x);
        float logHeight = MathF.Log2(screenHeight / _referenceResolution.y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }

    /// <summary>True when no enabled canvas sits above this one: it starts an interface tree of its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Node.Parent; p is not null; p = p.Parent)
            {
                var above = p.GetComponent<Canvas>();
                if (above is not null && above.enabled) return false;
            }
            return true;
        }
    }

    /// <summary>Places the canvas node on the screen of its scenes.</summary>
    internal void FitToScreen()
    {
        var node = Node;
        var screen = node.Manager.Screen;
        float scale = ScaleFor(screen.Width, screen.Height);
        ScaleFactor = scale;
        node.localPosition = new Vec3(screen.Width / 2f, screen.Height / 2f, 0f);
        node.localScale = new Vec3(scale, scale, 1f);
        node.localEulerAngles = default;
        node.Size = new Vec2(screen.Width / scale, screen.Height / scale);
    }

    protected internal override void OnEnable()
    {
        if (IsRootCanvas) FitToScreen();
    }
}
