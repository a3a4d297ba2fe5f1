using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Something an interface node draws: a colour and whether it catches the pointer
/// (<see cref="RaycastTarget"/>). A node carries at most one graphic; adding a graphic also adds the
/// node's <see cref="UI.CanvasRenderer"/> when it has none.
/// </summary>
public abstract class Graphic : Component
{
    private CanvasRenderer? _renderer;
    private Color _color = Color.white;
    private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            ContentChanged();
        }
    }

    /// <summary>Whether the graphic is found by pointer hit testing.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            ContentChanged();
        }
    }

    /// <summary>The renderer this graphic last took, without adding one; it may have been destroyed since.</summary>
    internal CanvasRenderer? PlacedRenderer => _renderer;

    /// <summary>The node's renderer (added again if it was destroyed).</summary>
    public CanvasRenderer CanvasRenderer
    {
        get
        {
            if (_renderer is null || !_renderer.IsAlive())
            {
                _renderer = Node.GetComponent<CanvasRenderer>() ?? Node.AddComponent<CanvasRenderer>();
                _renderer.Graphic = this;
            }
            return _renderer;
        }
    }

    protected internal override void Awake()
    {
        foreach (var other in Node.GetComponents<Graphic>())
        {
            if (ReferenceEquals(other, this)) continue;
            Log.Error($"'{Node.name}' already has the graphic {other.GetType().Name}; the {GetType().Name} is not added.");
            DestroyImmediate(this);
            return;
        }
        _ = CanvasRenderer;
    }
}
