using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The drawing state of one graphic, added with it to its node. The interface walk
/// (<see cref="UIDrawList.Rebuild"/>) fills in where the graphic lands on the screen, the opacity its
/// canvas groups give it and its place in the drawing order; the renderer and hit testing read it. The
/// values are those of the last walk that reached the graphic.
/// </summary>
public sealed class CanvasRenderer : Component
{
    /// <summary>The graphic drawn through this renderer.</summary>
    public Graphic? Graphic { get; internal set; }

    /// <summary>The root canvas the graphic was drawn under.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>
    /// Maps the node's local pixels (origin at the node's centre, y up) to screen pixels (origin lower
    /// left, y up); includes every position, rotation and scale from the canvas down.
    /// </summary>
    public Matrix3x2 ScreenMatrix { get; private set; } = Matrix3x2.Identity;

    /// <summary>The node's rectangle (<see cref="Node.Size"/> around its centre) on the screen.</summary>
    public Quad ScreenQuad { get; private set; }

    /// <summary>The node's size in its own pixels when it was placed.</summary>
    public Vec2 Size { get; private set; }

    /// <summary>Product of the alphas of the enabled canvas groups on the node and above it.</summary>
    public float InheritedAlpha { get; private set; } = 1f;

    /// <summary>Position in the drawing order of the walk: 0 is drawn first (lowest).</summary>
    public int DrawOrder { get; private set; } = -1;

    private Color _tint = Color.white;

    /// <summary>A colour multiplied into the graphic's own, set by a button's state (white: none).</summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            ContentChanged();
        }
    }

    /// <summary>The colour to draw with: the graphic's colour times the tint, alpha times <see cref="InheritedAlpha"/>.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = (Graphic?.Color ?? Color.white) * Tint;
            c.a *= InheritedAlpha;
            return c;
        }
    }

    internal void Place(Canvas canvas, in Matrix4x4 localToScreen, float inheritedAlpha, int drawOrder)
    {
        var m = new Matrix3x2(localToScreen.M11, localToScreen.M12, localToScreen.M21, localToScreen.M22, localToScreen.M41, localToScreen.M42);
        var size = Node.Size;
        Canvas = canvas;
        ScreenMatrix = m;
        Size = size;
        ScreenQuad = Quad.Transform(m, -size.x / 2f, -size.y / 2f, size.x / 2f, size.y / 2f);
        InheritedAlpha = inheritedAlpha;
        DrawOrder = drawOrder;
    }
}
