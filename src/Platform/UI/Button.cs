using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// A clickable node: a pointer click on it (or on a descendant that does not take clicks itself)
/// invokes <see cref="OnClick"/> while the button is <see cref="Interactable"/>. The target graphic is
/// tinted by the button's state: normal, highlighted (pointer over it), pressed (held down over it) or
/// disabled. The tint goes to the graphic's renderer, so the graphic's own colour is left as set.
/// </summary>
public class Button : Component, IPointerHandler
{
    private bool _interactable = true;
    private UIEvent _onClick = new();

    public UIEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the button reacts; a button that does not still stops pointer events from reaching its parents.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the state; null: the graphic on the button's own node.</summary>
    public Graphic? TargetGraphic { get; set; }

    // The tint multiplies the graphic's colour, so a white graphic can only darken: hover is a step
    // darker than normal, pressed a clear step darker again, and disabled is half transparent.
    public Color NormalColor { get; set; } = Color.white;
    public Color HighlightedColor { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color PressedColor { get; set; } = new(0.65f, 0.65f, 0.65f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer is over the button or one of its descendants.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>A press that began on the button has not been released yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The tint for the current state.</summary>
    public Color StateColor =>
        !_interactable ? DisabledColor
        : IsPressed && IsHovered ? PressedColor
        : IsHovered ? HighlightedColor
        : NormalColor;

    public bool Handles(EventKind kind) =>
        kind is EventKind.PointerEnter or EventKind.PointerExit or EventKind.PointerDown or EventKind.PointerUp or EventKind.PointerClick;

    public void OnPointerEvent(EventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case EventKind.PointerEnter: IsHovered = true; break;
            case EventKind.PointerExit: IsHovered = false; break;
            case EventKind.PointerDown: IsPressed = _interactable; break;
            case EventKind.PointerUp: IsPressed = false; break;
            case EventKind.PointerClick:
                if (_interactable) _onClick.Invoke();
                break;
        }
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        var graphic = Target;
        if (graphic is not null) graphic.CanvasRenderer.Tint = Color.white;
    }

    private Graphic? Target => TargetGraphic is { } g && g.IsAlive() ? g : node?.GetComponent<Graphic>();

    private void ApplyTint()
    {
        if (!isActiveAndEnabled) return;
        var graphic = Target;
        if (graphic is not null) graphic.CanvasRenderer.Tint = StateColor;
    }
}
