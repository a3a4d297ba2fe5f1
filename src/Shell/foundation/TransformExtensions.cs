using Platform.Hosting;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// One-call helpers on a scene node: children and placement, visibility, components, pointer events,
/// subtree sensitivity and colour, and node timers. Operations that return a node return the node they
/// were given, so calls chain.
/// </summary>
public static class TransformExtensions
{
    // ---- hierarchy and placement ----

    /// <summary>The world position of <paramref name="transform"/> in the local space of <paramref name="tf"/>.</summary>
    public static Vec3 GetOffsetPostion(this Node tf, Node transform) => tf.InverseTransformPoint(transform.position);

    /// <summary>Makes <paramref name="child"/> the last child of <paramref name="tf"/> at its origin, unrotated and unscaled.</summary>
    public static void AddChild(this Node tf, Node child)
    {
        Place(tf, child);
        child.SetAsLastSibling();
    }

    /// <summary>Makes <paramref name="child"/> the first child of <paramref name="tf"/> at its origin, unrotated and unscaled.</summary>
    public static void InsertChild(this Node tf, Node child)
    {
        Place(tf, child);
        child.SetAsFirstSibling();
    }

    private static void Place(Node parent, Node child)
    {
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = Vec3.zero;
        child.localEulerAngles = Vec3.zero;
        child.localScale = Vec3.one;
    }

    /// <summary>Calls <paramref name="action"/> for each child, from the last to the first.</summary>
    public static void EachChild(this Node tf, NodeCallback action)
    {
        for (int i = tf.ChildCount - 1; i >= 0; i--)
            if (i < tf.ChildCount) action(tf.GetChild(i));
    }

    /// <summary>Destroys every child at the end of the frame, last child first.</summary>
    public static void ClearChildren(this Node tf)
    {
        for (int i = tf.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(tf.GetChild(i));
    }

    /// <summary>Destroys the child at index <paramref name="a"/> at the end of the frame.</summary>
    public static void ClearChildren(this Node tf, int a) => EngineObject.Destroy(tf.GetChild(a));

    /// <summary>Destroys every child now, last child first.</summary>
    public static void ClearChildrenImmediate(this Node tf)
    {
        for (int i = tf.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(tf.GetChild(i));
    }

    /// <summary>Destroys the node at the end of the frame.</summary>
    public static void Destory(this Node tf) => EngineObject.Destroy(tf);

    /// <summary>Destroys the node now.</summary>
    public static void DestroyImmediate(this Node tf) => EngineObject.DestroyImmediate(tf);

    // ---- visibility ----

    public static void SetActive(this Node tf, bool value) => tf.SetActive(value);
    public static void Show(this Node tf) => tf.SetActive(true);
    public static void Hide(this Node tf) => tf.SetActive(false);

    /// <summary>Moves the node above its siblings, then shows it.</summary>
    public static void ShowFront(this Node tf)
    {
        tf.SetAsLastSibling();
        tf.SetActive(true);
    }

    /// <summary>Sets the active flag of every direct child (last child first); the node itself is untouched.</summary>
    public static void ShowChildren(this Node tf, bool isshow)
    {
        for (int i = tf.ChildCount - 1; i >= 0; i--) tf.GetChild(i).SetActive(isshow);
    }

    // ---- components ----

    /// <summary>The node's component of type T, added when it has none.</summary>
    public static T Get<T>(this Node tf) where T : Component => tf.GetComponent<T>() ?? tf.AddComponent<T>();

    /// <summary>The component of type T on the descendant at path <paramref name="cname"/> (null when it has none); the descendant must exist.</summary>
    public static T? FindChildComponent<T>(this Node tf, string cname) where T : class => Child(tf, cname).GetComponent<T>();

    private static Node Child(Node tf, string cname) =>
        tf.Find(cname) ?? throw new ArgumentException($"'{tf.name}' has no descendant at '{cname}'.", nameof(cname));

    // ---- pointer events ----

    /// <summary>Replaces the run-time click listeners of the node's button (added when missing) with <paramref name="callback"/>.</summary>
    public static Node OnButtonClick(this Node tf, UIAction callback)
    {
        var click = tf.Get<Button>().OnClick;
        click.RemoveAllListeners();
        click.AddListener(callback);
        return tf;
    }

    /// <summary><see cref="OnButtonClick"/> on the descendant at <paramref name="cname"/>; returns <paramref name="tf"/>.</summary>
    public static Node OnButtonClickAtChild(this Node tf, string cname, UIAction callback)
    {
        Child(tf, cname).OnButtonClick(callback);
        return tf;
    }

    /// <summary>Binds <paramref name="callback"/> to <paramref name="etype"/> on the node's event trigger, replacing the run-time listeners bound to that kind.</summary>
    public static Node OnEvent(this Node tf, EventKind etype, UIAction<EventData> callback)
    {
        var trigger = tf.GetComponent<EventTrigger>();
        if (trigger is null)
        {
            trigger = tf.AddComponent<EventTrigger>();
            trigger.Entries = new List<EventTrigger.Entry>();
        }
        var entry = trigger.Entries.Find(e => e.Kind == etype);
        if (entry is not null)
        {
            entry.Callback.RemoveAllListeners();
        }
        else
        {
            entry = new EventTrigger.Entry { Kind = etype, Callback = new UIEvent<EventData>() };
            trigger.Entries.Add(entry);
        }
        entry.Callback.AddListener(callback);
        return tf;
    }

    public static Node OnClick(this Node tf, UIAction<EventData> callback) => tf.OnEvent(EventKind.PointerClick, callback);

    /// <summary><see cref="OnClick"/> on the descendant at <paramref name="cname"/>; returns <paramref name="tf"/>.</summary>
    public static Node OnClickAtChild(this Node tf, string cname, UIAction<EventData> callback)
    {
        Child(tf, cname).OnClick(callback);
        return tf;
    }

    /// <summary>Delivers a pointer click to the node's own components, as if the user had clicked it; parents are not told.</summary>
    public static void Clicked(this Node tf)
    {
        if (!Engine.IsRunning) throw new InvalidOperationException("There is no event system to deliver the click.");
        var es = Engine.Current.Events;
        es.Send(tf, EventKind.PointerClick, new PointerEventData(es));
    }

    // ---- subtree sensitivity and colour ----

    public static void UIEventEnable(this Node tf) => EachGraphic(tf, g => g.RaycastTarget = true);

    public static void UIEventEnable(this Node tf, Color onablecolor) =>
        EachGraphic(tf, g => { g.Color = onablecolor; g.RaycastTarget = true; });

    public static void UIEventDisable(this Node tf) => EachGraphic(tf, g => g.RaycastTarget = false);

    public static void UIEventDisable(this Node tf, Color disablecolor) =>
        EachGraphic(tf, g => { g.Color = disablecolor; g.RaycastTarget = false; });

    public static void SetColor(this Node tf, Color c) => EachGraphic(tf, g => g.Color = c);

    /// <summary>The node's own graphics, then those of the node and its active descendants (the node's own twice).</summary>
    internal static void EachGraphic(Node tf, Action<Graphic> action)
    {
        foreach (var g in tf.GetComponents<Graphic>()) action(g);
        foreach (var g in tf.GetComponentsInChildren<Graphic>()) action(g);
    }

    // ---- node timers ----

    public static void SetTimeout(this Node tf, float delaySeconds, Action? action)
    {
        var timer = tf.Get<CTimer>();
        timer.StartRoutine(timer.SetTimeout(delaySeconds, action));
    }

    public static void SetInterval(this Node tf, float intervalSeconds, Action? action)
    {
        var timer = tf.Get<CTimer>();
        timer.StartRoutine(timer.SetInterval(intervalSeconds, action));
    }

    public static void SetCountDown(this Node tf, int countdownSeconds, Action<int> action)
    {
        var timer = tf.Get<CTimer>();
        timer.StartRoutine(timer.SetCountDown(countdownSeconds, action));
    }

    public static void SetFrameCountDown(this Node tf, Func<bool> func)
    {
        var timer = tf.Get<CTimer>();
        timer.StartRoutine(timer.SetFrameCountDown(func));
    }

    /// <summary>Ends every timer of the node (its timer component is added first when missing).</summary>
    public static void StopTimer(this Node tf) => tf.Get<CTimer>().Stop();
}
