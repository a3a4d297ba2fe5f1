using System.Numerics;

namespace Platform.Scenes;

/// <summary>
/// A scene node: name, active flag, parent and ordered children, local transform and components.
/// Node and transform are one object. Everything here runs on the main thread.
/// </summary>
public sealed class Node : EngineObject
{
    private string _name;
    private Node? _parent;
    private readonly SiblingList _children = new();
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    /// <summary>This node's place among its siblings, as its <see cref="SiblingList"/> keeps it (maybe stale until it numbers itself).</summary>
    internal int siblingIndex;
    internal Scene? scene;

    private Vec3 _localPosition;
    private Vec3 _localScale = Vec3.one;
    private Vec3 _localEulerAngles;
    private Vec2 _size;

    /// <summary>How many interface lists placed this node at their last walk; while any has, its transform's changes are counted.</summary>
    internal int placedBy;

    /// <summary>
    /// Moved by every change of the transform of a node that an interface list placed, so a list can
    /// tell at once that none of its nodes moved. Process-wide, as one engine runs at a time.
    /// </summary>
    internal static int InterfaceMoves;

    public Vec3 localPosition
    {
        get => _localPosition;
        set => SetTransform(ref _localPosition, value);
    }

    public Vec3 localScale
    {
        get => _localScale;
        set => SetTransform(ref _localScale, value);
    }

    public Vec3 localEulerAngles
    {
        get => _localEulerAngles;
        set => SetTransform(ref _localEulerAngles, value);
    }

    /// <summary>Size in pixels of an interface node (ignored by other nodes).</summary>
    public Vec2 Size
    {
        get => _size;
        set => SetTransform(ref _size, value);
    }

    private void SetTransform<T>(ref T field, T value) where T : struct
    {
        field = value;
        if (placedBy != 0) InterfaceMoves++;
    }

    /// <summary>Creates a root node in the scene being built, or the active scene.</summary>
    public Node(string name = "Node")
    {
        _name = name;
        var target = SceneManager.Current.TargetScene;
        scene = target;
        target.roots.Append(this);
        _activeInHierarchy = true;
        SceneManager.Current.Changed();
    }

    /// <summary>Creates a node as the last child of <paramref name="parent"/>.</summary>
    public Node(string name, Node? parent) : this(name)
    {
        if (parent is not null) SetParent(parent, false);
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    public Node? Parent => _parent;
    public Scene? Scene => scene;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => components;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    // ---- activation ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        SceneManager.Current.Changed();
        UpdateActiveInHierarchy();
    }

    private bool ComputeActiveInHierarchy() => _activeSelf && (_parent is null || _parent._activeInHierarchy);

    private void UpdateActiveInHierarchy()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Components see the change, then children in order.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (now) c.HierarchyActivated();
            else c.HierarchyDeactivated();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].UpdateActiveInHierarchy();
    }

    // ---- hierarchy ----

    /// <summary>Moves the node under <paramref name="parent"/> (null: to the scene root) as its last child.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed) throw new InvalidOperationException("The node has been destroyed.");
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException("The new parent has been destroyed.");
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot make '{name}' a child of its own descendant.");

        Matrix4x4 world = default;
        if (worldPositionStays) world = LocalToWorldMatrix;

        DetachFromParentOrScene();
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Append(this);
            SetSceneRecursive(parent.scene);
        }
        else
        {
            var s = scene ?? SceneManager.Current.TargetScene;
            s.roots.Append(this);
            SetSceneRecursive(s);
        }

        if (worldPositionStays) SetLocalFromWorld(world);
        HierarchyMoved();
        UpdateActiveInHierarchy();
    }

    private void DetachFromParentOrScene()
    {
        if (_parent is not null) _parent._children.TakeOut(this);
        else scene?.roots.TakeOut(this);
    }

    /// <summary>The order of the engine's update lists and the interface follows the hierarchy: tell them it moved.</summary>
    private void HierarchyMoved()
    {
        var scenes = SceneManager.Current;
        scenes.Changed();
        if (HasListedComponents()) scenes.Updates.OrderChanged();
    }

    private bool HasListedComponents()
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i].IsListed) return true;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].HasListedComponents()) return true;
        return false;
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(s);
    }

    private SiblingList Siblings => _parent is not null ? _parent._children : scene!.roots;

    public int SiblingIndex
    {
        get
        {
            Siblings.Number();
            return siblingIndex;
        }
        set
        {
            Siblings.Move(this, value);
            HierarchyMoved();
        }
    }

    public void SetSiblingIndex(int index) => SiblingIndex = index;
    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Node other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    /// <summary>
    /// Finds a node by path: "/Root/a/b" from the scene roots, or "a/b" relative to this node.
    /// Inactive nodes are found too.
    /// </summary>
    public Node? Find(string path)
    {
        if (path.StartsWith('/')) return FindAbsolute(path);
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in n._children)
                if (c.name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            n = next;
        }
        return n;
    }

    /// <summary>Finds a node by absolute path ("/Root/a/b") among the roots of every loaded scene.</summary>
    public static Node? FindAbsolute(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var s in SceneManager.Current.LoadedScenes)
            foreach (var root in s.roots)
            {
                if (root.name != parts[0] || root.IsDestroyed) continue;
                var found = parts.Length == 1 ? root : root.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>The node's path from its root, "/Root/a/b".</summary>
    public string Path => _parent is null ? "/" + name : _parent.Path + "/" + name;

    /// <summary>Keeps this root node alive across single scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (_parent is not null) throw new InvalidOperationException("Only root nodes can be kept across loads.");
        SceneManager.Current.MoveToPersistent(this);
    }

    // ---- transform ----

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale.x, localScale.y, localScale.z)
        * Matrix4x4.CreateFromQuaternion(Rotation(localEulerAngles))
        * Matrix4x4.CreateTranslation(localPosition.x, localPosition.y, localPosition.z);

    public Matrix4x4 LocalToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Rotation(Vec3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.y * (MathF.PI / 180f), euler.x * (MathF.PI / 180f), euler.z * (MathF.PI / 180f));

    /// <summary>World-space position.</summary>
    public Vec3 position
    {
        get => FromNumerics(Vector3.Transform(Vector3.Zero, LocalToWorldMatrix));
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Product of the local scales up to the root.</summary>
    public Vec3 lossyScale => _parent is null ? localScale : Vec3.Scale(localScale, _parent.lossyScale);

    public Vec3 TransformPoint(Vec3 local) => FromNumerics(Vector3.Transform(ToNumerics(local), LocalToWorldMatrix));

    /// <summary>Converts a world position into this node's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world) => FromNumerics(Vector3.Transform(ToNumerics(world), WorldToLocalMatrix));

    private void SetLocalFromWorld(Matrix4x4 world)
    {
        var local = _parent is null ? world : world * _parent.WorldToLocalMatrix;
        if (!Matrix4x4.Decompose(local, out var scale, out var rot, out var translation)) return;
        localPosition = FromNumerics(translation);
        localScale = FromNumerics(scale);
        localEulerAngles = ToEuler(rot);
    }

    private static Vec3 ToEuler(Quaternion q)
    {
        // Inverse of Rotation(): yaw (Y), pitch (X), roll (Z) in degrees, each in 0..360.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        static float Deg(float r) { float d = r * (180f / MathF.PI); d %= 360f; if (d < 0) d += 360f; if (MathF.Abs(d - 360f) < 1e-4f || MathF.Abs(d) < 1e-4f) d = 0f; return d; }
        return new Vec3(Deg(pitch), Deg(yaw), Deg(roll));
    }

    internal static Vector3 ToNumerics(Vec3 v) => new(v.x, v.y, v.z);
    internal static Vec3 FromNumerics(Vector3 v) => new(v.X, v.Y, v.Z);

    // ---- components ----

    /// <summary>Adds a component of type T. A registered script redirection stands in when T is a script type.</summary>
    public T AddComponent<T>() where T : Component
    {
        if (ScriptHooks.Current.TryAdd(this, typeof(T), out var redirected)) return (T)redirected!;
        return (T)AddComponent(typeof(T));
    }

    /// <summary>Adds a component of the given type (which must derive from <see cref="Component"/>).</summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed node.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create '{type.FullName}'."));
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component object created elsewhere (script hosting) and runs its lifecycle.</summary>
    internal void Attach(Component c)
    {
        AttachQuietly(c);
        c.Created();
    }

    /// <summary>Puts a component on this node without running its lifecycle (the caller runs <c>Created</c> later).</summary>
    internal void AttachQuietly(Component c)
    {
        if (c.node is not null) throw new InvalidOperationException("The component is already attached.");
        c.node = this;
        components.Add(c);
        SceneManager.Current.Changed();
    }

    /// <summary>The first live component of type T. A registered script redirection stands in when T is a script type.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (ScriptHooks.Current.TryGet(this, typeof(T), out var redirected)) return redirected as T;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Components of type T on this node and its descendants, depth first in hierarchy order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        SceneManager.Current.Changed();
    }

    /// <summary>
    /// Whether <paramref name="a"/>'s node comes before <paramref name="b"/>'s in hierarchy order (scenes in
    /// load order, then the nodes kept across loads; depth first, children in sibling order): negative,
    /// zero for the same node, positive.
    /// </summary>
    internal static int CompareHierarchyOrder(Node a, Node b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int depthA = a.Depth, depthB = b.Depth;
        // An ancestor comes before its descendants.
        while (depthA > depthB) { a = a._parent!; depthA--; if (ReferenceEquals(a, b)) return 1; }
        while (depthB > depthA) { b = b._parent!; depthB--; if (ReferenceEquals(a, b)) return -1; }
        while (!ReferenceEquals(a._parent, b._parent)) { a = a._parent!; b = b._parent!; }
        if (a._parent is null && !ReferenceEquals(a.scene, b.scene)) return SceneOrder(a.scene).CompareTo(SceneOrder(b.scene));
        a.Siblings.Number();
        return a.siblingIndex.CompareTo(b.siblingIndex);
    }

    // Scenes are numbered in load order; the scene of the nodes kept across loads (-1) comes last.
    private static int SceneOrder(Scene? s) => s is null ? int.MaxValue : s.Handle < 0 ? int.MaxValue - 1 : s.Handle;

    private int Depth
    {
        get
        {
            int depth = 0;
            for (var p = _parent; p is not null; p = p._parent) depth++;
            return depth;
        }
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, deepest last-to-first, then this node's components.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyNow();
        if (_parent is not null || scene is not { droppingRoots: true }) DetachFromParentOrScene();
        SceneManager.Current.Changed();
        _parent = null;
        MarkDestroyed();
        _activeInHierarchy = false;
    }

    // ---- frame walk ----

    /// <summary>Appends the live components of this subtree that are active in hierarchy, in hierarchy order.</summary>
    internal void CollectActiveComponents(List<Component> into)
    {
        if (!_activeInHierarchy || IsDestroyed) return;
        for (int i = 0; i < components.Count; i++) into.Add(components[i]);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectActiveComponents(into);
    }
}
