using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The graphics of every interface tree in drawing order: root canvases in scene order (scenes in load
/// order, then the nodes kept across loads), within a canvas in hierarchy order, a node before its
/// children and earlier siblings before later ones, so later entries are drawn on top. Rebuilding walks
/// the trees and places each graphic's <see cref="CanvasRenderer"/>; inactive nodes and disabled
/// graphics are left out. Hit testing walks the list from the end, the renderer from the start. After
/// the first rebuilds a rebuild allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<Component> _components = new();
    private readonly List<CanvasRenderer> _items = new();

    public int Count => _items.Count;

    public CanvasRenderer this[int index] => _items[index];

    /// <summary>Walks the interface trees of the running engine.</summary>
    public void Rebuild() => Rebuild(Engine.Current);

    public void Rebuild(Engine engine)
    {
        _items.Clear();
        engine.Scenes.CollectActiveComponents(_components);
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Canvas canvas && canvas.isActiveAndEnabled && canvas.IsRootCanvas)
            {
                canvas.FitToScreen();
                Walk(canvas, canvas.Node, canvas.Node.LocalMatrix, 1f);
            }
        _components.Clear();
    }

    private void Walk(Canvas canvas, Node node, in Matrix4x4 localToScreen, float alpha)
    {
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
}
