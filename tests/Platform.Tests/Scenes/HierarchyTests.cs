/*
 * Checks the node tree by what can be read back from it: paths, sibling order, reparenting,
 * conversion between local and world space, and the search for components. Changes to the tree
 * show at once, so the tests build a few nodes and read them directly; only the sibling test also
 * steps a frame, to see the updates follow the new order. Each test has its own engine scope,
 * whose active scene lists the nodes that have no parent.
 */
using Platform;
using Platform.Scenes;
using Tests.Common;

namespace Platform.Tests.Scenes;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with one another.
/// </summary>
[Collection("Engine")]
public sealed class HierarchyTests : IDisposable
{
    private readonly EngineScope _e = new();
    public void Dispose() => _e.Dispose();

    [Fact]
    public void Find_resolves_absolute_and_relative_paths_including_inactive_nodes()
    {
        var root = new Node("Root");
        var a = new Node("a", root);
        var b = new Node("b", a);
        // Makes b inactive through its parent, so the lookups below must pass through an inactive
        // node to reach another.
        a.SetActive(false);
        Assert.Same(b, Node.FindAbsolute("/Root/a/b"));
        Assert.Same(b, root.Find("a/b"));
        Assert.Same(root, Node.FindAbsolute("/Root"));
        Assert.Null(root.Find("a/x"));
        Assert.Null(Node.FindAbsolute("/Nope/a"));
        Assert.Equal("/Root/a/b", b.Path);
    }

    /// <summary>
    /// Taking siblings out leaves the indices of those after them to be put right later; whatever the
    /// pattern (runs longer than the list searches, moves in between, children or scene roots), every
    /// index read afterwards is the node's place, and the update order follows it.
    /// </summary>
    [Theory]
    [InlineData("first to last", false)]
    [InlineData("last to first", false)]
    [InlineData("every other", false)]
    [InlineData("shuffled", false)]
    [InlineData("with moves between", false)]
    [InlineData("first to last", true)]
    [InlineData("shuffled", true)]
    public void Siblings_keep_their_indices_whichever_are_taken_out(string pattern, bool roots)
    {
        const int Count = 300; // more than a stale index is searched for
        var parent = roots ? null : new Node("parent");
        var nodes = Enumerable.Range(0, Count).Select(i => new Node("n" + i, parent)).ToList();
        // The last arm serves both "shuffled" and "with moves between". 7919 shares no factor with
        // 300, so each index gets a different key (1 gets 119, 2 gets 238) and the order is mixed
        // but the same on every run. "every other" leaves 150 nodes, the other patterns five.
        var order = pattern switch
        {
            "first to last" => Enumerable.Range(0, Count - 5),
            "last to first" => Enumerable.Range(5, Count - 5).Reverse(),
            "every other" => Enumerable.Range(0, Count).Where(i => i % 2 == 0),
            _ => Enumerable.Range(0, Count).OrderBy(i => (i * 7919) % Count).Take(Count - 5),
        };
        // The expected order, kept by hand: each removal and move made in the tree is repeated
        // here.
        var left = new List<Node>(nodes);
        int taken = 0;
        foreach (int i in order)
        {
            EngineObject.DestroyImmediate(nodes[i]);
            left.Remove(nodes[i]);
            // The && stops the count for other patterns. With 295 removals, moves come after 50,
            // 100, 150, 200 and 250 of them.
            if (pattern == "with moves between" && ++taken % 50 == 0)
            {
                left[^1].SetAsFirstSibling();
                left.Insert(0, left[^1]);
                left.RemoveAt(left.Count - 1);
            }
        }
        var listed = roots ? _e.Engine.Scenes.ActiveScene.RootNodes.ToList() : parent!.Children.ToList();
        Assert.Equal(left, listed);
        Assert.All(left, n => Assert.Equal(left.IndexOf(n), n.SiblingIndex));

        var updated = new List<string>();
        // Probes are added in sibling order and the last node is moved to the front afterwards, so
        // updating in the order of adding would fail the check.
        foreach (var n in left) n.AddComponent<Probe>().Seen = updated;
        left[^1].SetAsFirstSibling();
        left.Insert(0, left[^1]);
        left.RemoveAt(left.Count - 1);
        _e.Step();
        Assert.Equal(left.Select(n => n.name), updated);
    }

    private sealed class Probe : Component
    {
        public List<string>? Seen;
        protected internal override void Update() => Seen!.Add(name);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new Node("p");
        var a = new Node("a", p);
        var b = new Node("b", p);
        var c = new Node("c", p);
        // Gives c, a, b; the next line gives c, b, a, so b goes from index 1 to 2 and back to 1.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal(new[] { c, b, a }, p.Children);
        Assert.Equal(1, b.SiblingIndex);
    }

    [Fact]
    public void Reparenting_into_own_descendant_is_refused()
    {
        var p = new Node("p");
        var c = new Node("c", p);
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void World_position_follows_parent_transform_and_converts_back()
    {
        var p = new Node("p") { localPosition = new Vec3(10, 0, 0), localScale = new Vec3(2, 2, 2), localEulerAngles = new Vec3(0, 0, 90) };
        var c = new Node("c", p) { localPosition = new Vec3(1, 0, 0) };
        // Scale, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), then
        // (10, 2, 0).
        AssertNear(new Vec3(10, 2, 0), c.position);
        AssertNear(new Vec3(1, 0, 0), p.InverseTransformPoint(c.position));

        // Setting the world position works backwards: less the parent's position it is (0, 4, 0),
        // turned back (4, 0, 0), and halved by the scale (2, 0, 0).
        c.position = new Vec3(10, 4, 0);
        AssertNear(new Vec3(2, 0, 0), c.localPosition);
    }

    [Fact]
    public void SetParent_keeps_world_position_when_asked()
    {
        var p = new Node("p") { localPosition = new Vec3(5, 5, 0) };
        var c = new Node("c") { localPosition = new Vec3(1, 1, 0) };
        // The local position becomes (1, 1, 0) less (5, 5, 0). The later call with false keeps
        // that local value instead, so the node's world position moves.
        c.SetParent(p, worldPositionStays: true);
        AssertNear(new Vec3(-4, -4, 0), c.localPosition);
        c.SetParent(null, worldPositionStays: false);
        AssertNear(new Vec3(-4, -4, 0), c.localPosition);
        Assert.Contains(c, _e.Engine.Scenes.ActiveScene.RootNodes);
    }

    [Fact]
    public void Components_are_found_by_type_on_node_and_in_children()
    {
        var p = new Node("p");
        var c = new Node("c", p);
        var hidden = new Node("h", p);
        hidden.SetActive(false);
        var a = p.AddComponent<Marker>();
        var b = c.AddComponent<Marker>();
        var h = hidden.AddComponent<Marker>();
        Assert.Same(a, p.GetComponent<Marker>());
        Assert.Same(a, p.GetComponent(typeof(Marker)));
        Assert.Equal(new[] { a, b }, p.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { a, b, h }, p.GetComponentsInChildren<Marker>(includeInactive: true));
        // The search begins at the node itself: this one has no Marker and gets p's, while c has
        // one and gets its own.
        Assert.Same(a, new Node("plain", p).GetComponentInParent<Marker>());
        Assert.Same(b, c.GetComponentInParent<Marker>());
    }

    private sealed class Marker : Component { }

    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
