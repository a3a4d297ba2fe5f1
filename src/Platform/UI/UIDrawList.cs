using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The graphics of every interface tree in drawing order: root canvases in scene order (scenes in load
/// order, then the nodes kept across loads), within a canvas in hierarchy order, a node before its
/// children and earlier siblings before later ones, so later entries are drawn on top. Rebuilding walks
/// the trees and places each graphic's <see cref="CanvasRenderer"/>; inactive nodes and disabled
/// graphics are left out. Hit testing walks the list from the end, the renderer from the start.
/// <see cref="Refresh"/> keeps the list while nothing it was built from has changed: the scenes'
/// <see cref="SceneManager.Revision"/>, the screen size and the transforms of the nodes it walked
/// (compared with their values at the walk only once <see cref="Node.InterfaceMoves"/> says that one
/// of them was set); a change of what graphics draw with (<see cref="SceneManager.ContentRevision"/>)
/// keeps it too, but is reported, so the renderer draws again.
/// After the first rebuilds a rebuild allocates nothing.
/// </summary>
internal sealed class UIDrawList
{
    private readonly List<Component> _components = new();
    private readonly List<CanvasRenderer> _items = new();
    private readonly List<NodeLayout> _layouts = new();
    private SceneManager? _builtFor;
    private int _revision;
    private int _contentRevision;
    private int _moves;
    private int _screenWidth, _screenHeight;

    public int Count => _items.Count;

    public CanvasRenderer this[int index] => _items[index];

    /// <summary>How many times the trees were walked.</summary>
    internal int Walks { get; private set; }

    /// <summary>Walks the interface trees of the running engine.</summary>
    public void Rebuild() => Rebuild(SceneManager.Current);

    /// <summary>
    /// Rebuilds the list when something it was built from has changed; returns whether it did, or
    /// whether a graphic in it draws differently since the last call.
    /// </summary>
    public bool Refresh(SceneManager scenes)
    {
        if (!IsCurrent(scenes))
        {
            Rebuild(scenes);
            return true;
        }
        if (scenes.ContentRevision == _contentRevision) return false;
        _contentRevision = scenes.ContentRevision;
        return true;
    }

    public void Rebuild(SceneManager scenes)
    {
        _items.Clear();
        foreach (var layout in _layouts) layout.Forget();
        _layouts.Clear();
        _builtFor = scenes;
        _revision = scenes.Revision;
        _contentRevision = scenes.ContentRevision;
        Walks++;
        (_screenWidth, _screenHeight) = (Screen.width, Screen.height);
        scenes.CollectActiveComponents(_components);
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Canvas canvas && canvas.isActiveAndEnabled && canvas.IsRootCanvas)
            {
                canvas.FitToScreen();
                Walk(canvas, canvas.Node, canvas.Node.LocalMatrix, 1f);
            }
        _components.Clear();
        _moves = Node.InterfaceMoves;
    }

    private bool IsCurrent(SceneManager scenes)
    {
        if (!ReferenceEquals(scenes, _builtFor) || scenes.Revision != _revision
            || Screen.width != _screenWidth || Screen.height != _screenHeight) return false;
        if (Node.InterfaceMoves == _moves) return true;
        // A placed node's transform was set, perhaps to the value it had.
        for (int i = 0; i < _layouts.Count; i++)
            if (!_layouts[i].IsCurrent) return false;
        _moves = Node.InterfaceMoves;
        return true;
    }

    private void Walk(Canvas canvas, Node node, in Matrix4x4 localToScreen, float alpha)
    {
        // The canvas node's own transform comes from the screen size.
        if (!ReferenceEquals(node, canvas.Node)) _layouts.Add(new NodeLayout(node));
        Graphic? graphic = null;
        var components = node.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled || c.IsDestroyed) continue;
            if (c is CanvasGroup group) alpha *= group.Alpha;
            else if (c is Graphic g) graphic ??= g;
        }
        if (graphic is not null)
        {
            var renderer = graphic.CanvasRenderer;
            renderer.Place(canvas, localToScreen, alpha, _items.Count);
            _items.Add(renderer);
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveInHierarchy) continue;
            Walk(canvas, child, child.LocalMatrix * localToScreen, alpha);
        }
    }

    /// <summary>The topmost raycast-target graphic whose rectangle holds <paramref name="screenPosition"/>, as of the last rebuild.</summary>
    public Graphic? Raycast(Vec2 screenPosition)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var r = _items[i];
            var g = r.Graphic;
            if (g is not null && g.RaycastTarget && r.ScreenQuad.Contains(screenPosition)) return g;
        }
        return null;
    }

    /// <summary>A walked node's transform as it was at the rebuild; the node counts its changes while the list holds it.</summary>
    private readonly struct NodeLayout
    {
        private readonly Node _node;
        private readonly Vec3 _position;
        private readonly Vec3 _scale;
        private readonly Vec3 _angles;
        private readonly Vec2 _size;

        public NodeLayout(Node node)
        {
            _node = node;
            _position = node.localPosition;
            _scale = node.localScale;
            _angles = node.localEulerAngles;
            _size = node.Size;
            node.placedBy++;
        }

        /// <summary>The list lets go of the node.</summary>
        public void Forget() => _node.placedBy--;

        public bool IsCurrent =>
            _node.localPosition == _position && _node.localScale == _scale && _node.localEulerAngles == _angles && _node.Size == _size;
    }
}
