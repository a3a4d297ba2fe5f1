using System.Buffers;
using Platform.Input;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Turns the pointer into interface events, in frame phase 3 (the engine's input stage). Each frame it
/// samples <see cref="Pointer"/> and <see cref="Keyboard"/> and brings its draw list up to date. It then takes
/// the pointer through the frame's button changes in order, each where it happened, and on to where the
/// pointer is now; at each of these points it finds the topmost raycast-target graphic under the pointer
/// (the hit) and sends:
/// <list type="bullet">
/// <item>exit to the nodes the pointer left and enter to those it came into (the hit and its ancestors);</item>
/// <item>on a press, down to the nearest node from the hit upward that handles it;</item>
/// <item>on the release, up to that node, and click to the nearest click handler from the hit if it is
/// the one found at the press and no drag began;</item>
/// <item>begin-drag once the pointer moved <see cref="DragThreshold"/> pixels from the press, drag on every
/// move after that and end-drag on the release, all to the nearest drag handler from the press.</item>
/// </list>
/// Only the left button (a touch) makes events. Handler exceptions are logged and do not stop the frame.
/// </summary>
public sealed class EventSystem : IFrameStage
{
    private readonly UIDrawList _drawList;
    private readonly List<Node> _hovered = new();
    private readonly List<Node> _hoveredNext = new();
    private Node? _clickTarget;
    private bool _pressing;
    private bool _present;

    public EventSystem() : this(new UIDrawList()) { }

    /// <summary>An event system that hit-tests <paramref name="drawList"/>, which the engine's interface drawing shares.</summary>
    internal EventSystem(UIDrawList drawList)
    {
        _drawList = drawList;
        PointerData = new PointerEventData(this);
    }

    /// <summary>The engine's event system: its input stage, when that is an event system.</summary>
    public static EventSystem? Current => EngineContext.CurrentOrNull?.InputStage as EventSystem;

    /// <summary>Distance in screen pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The live pointer's data, updated every frame.</summary>
    public PointerEventData PointerData { get; }

    /// <summary>The topmost raycast-target graphic under the pointer this frame, or null.</summary>
    public Graphic? HitGraphic { get; private set; }

    public bool IsPointerOverInterface => HitGraphic is not null;

    public void Run()
    {
        EngineContext.Current.Get<PointerState>().Sample();
        EngineContext.Current.Get<KeyboardState>().Sample();
        var scenes = SceneManager.Current;
        _drawList.Refresh(scenes);

        // Each button change is handled in order, where it happened: the pointer first moves there
        // (hover, drag), then presses or releases. So a click shorter than a frame still clicks. The
        // handlers of a change may alter the trees, so the list is brought up to date before the next point.
        bool handled = false;
        foreach (var t in Pointer.transitions)
        {
            if (t.Button != PointerButton.Left) continue;
            if (handled) _drawList.Refresh(scenes);
            MoveTo(t.Position, present: true);
            if (t.IsDown) Press();
            else Release();
            handled = true;
        }
        if (handled) _drawList.Refresh(scenes);
        MoveTo(Pointer.position, Pointer.isPresent);
    }

    /// <summary>Brings the draw list up to date and returns the topmost raycast-target graphic at a screen position.</summary>
    public Graphic? Raycast(Vec2 screenPosition)
    {
        _drawList.Refresh(SceneManager.Current);
        return _drawList.Raycast(screenPosition);
    }

    // ---- sending ----

    /// <summary>
    /// Sends an event to the enabled handler components of <paramref name="node"/> alone (it does not
    /// travel to parents). Returns whether any component took it.
    /// </summary>
    public bool Send(Node? node, EventKind kind, PointerEventData data)
    {
        if (node is null || !node.ActiveInHierarchy) return false;
        var components = node.Components;
        int count = 0;
        for (int i = 0; i < components.Count; i++)
            if (IsHandler(components[i], kind)) count++;
        if (count == 0) return false;

        // A handler may add or remove components: call the ones found now.
        var handlers = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            int n = 0;
            for (int i = 0; i < components.Count && n < count; i++)
                if (IsHandler(components[i], kind)) handlers[n++] = components[i];
            for (int i = 0; i < n; i++)
            {
                var c = handlers[i];
                if (!c.isActiveAndEnabled) continue;
                try { ((IPointerHandler)c).OnPointerEvent(kind, data); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} handling {kind} on '{c.name}' failed"); }
            }
        }
        finally
        {
            Array.Clear(handlers, 0, count);
            ArrayPool<Component>.Shared.Return(handlers);
        }
        return true;
    }

    /// <summary>Sends an event to the nearest node from <paramref name="start"/> upward that handles it; returns that node.</summary>
    public Node? Bubble(Node? start, EventKind kind, PointerEventData data)
    {
        var target = FindHandler(start, kind);
        Send(target, kind, data);
        return target;
    }

    /// <summary>The nearest node from <paramref name="start"/> upward with an enabled component that handles <paramref name="kind"/>.</summary>
    public static Node? FindHandler(Node? start, EventKind kind)
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy) continue;
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (IsHandler(components[i], kind)) return n;
        }
        return null;
    }

    private static bool IsHandler(Component c, EventKind kind) =>
        c is IPointerHandler h && c.isActiveAndEnabled && h.Handles(kind);

    // ---- pointer state ----

    private void UpdateHover(Node? hit)
    {
        _hoveredNext.Clear();
        for (var n = hit; n is not null; n = n.Parent) _hoveredNext.Add(n);

        for (int i = 0; i < _hovered.Count; i++)
            if (!Holds(_hoveredNext, _hovered[i])) Send(_hovered[i], EventKind.PointerExit, PointerData);
        for (int i = 0; i < _hoveredNext.Count; i++)
            if (!Holds(_hovered, _hoveredNext[i])) Send(_hoveredNext[i], EventKind.PointerEnter, PointerData);

        _hovered.Clear();
        _hovered.AddRange(_hoveredNext);
    }

    private static bool Holds(List<Node> nodes, Node node)
    {
        for (int i = 0; i < nodes.Count; i++)
            if (ReferenceEquals(nodes[i], node)) return true;
        return false;
    }

    /// <summary>Takes the pointer to <paramref name="position"/>: the hit there, enter and exit, and the drag of a press.</summary>
    private void MoveTo(Vec2 position, bool present)
    {
        var data = PointerData;
        data.Delta = present && _present ? position - data.Position : Vec2.zero;
        data.Position = position;
        _present = present;
        HitGraphic = present ? _drawList.Raycast(position) : null;
        data.Hit = HitGraphic?.Node;
        UpdateHover(data.Hit);
        if (_pressing) Move();
    }

    private void Press()
    {
        var data = PointerData;
        var hit = data.Hit;
        _pressing = true;
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.IsDragging = false;
        data.DragTarget = FindHandler(hit, EventKind.Drag);
        _clickTarget = FindHandler(hit, EventKind.PointerClick);
        data.PressTarget = Bubble(hit, EventKind.PointerDown, data) ?? _clickTarget;
    }

    private void Move()
    {
        var data = PointerData;
        if (data.DragTarget is null) return;
        if (!data.IsDragging)
        {
            if ((data.Position - data.PressPosition).Magnitude < DragThreshold) return;
            data.IsDragging = true;
            data.EligibleForClick = false;
            Send(data.DragTarget, EventKind.BeginDrag, data);
        }
        if (data.Delta != Vec2.zero) Send(data.DragTarget, EventKind.Drag, data);
    }

    private void Release()
    {
        if (!_pressing) return;
        var data = PointerData;
        _pressing = false;
        Send(data.PressTarget, EventKind.PointerUp, data);
        if (data.EligibleForClick && _clickTarget is not null && ReferenceEquals(FindHandler(data.Hit, EventKind.PointerClick), _clickTarget))
            Send(_clickTarget, EventKind.PointerClick, data);
        if (data.IsDragging) Send(data.DragTarget, EventKind.EndDrag, data);

        data.IsDragging = false;
        data.EligibleForClick = false;
        data.PressTarget = null;
        data.DragTarget = null;
        _clickTarget = null;
    }
}
