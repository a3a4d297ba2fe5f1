/*
 * Exercises the two self-creating singleton bases: ComponentSingleton, whose instance outlives a
 * scene load, and ComponentSingletonD, whose instance goes with its scene. Reading Instance makes
 * the component on a node of its own when none is live. Destruction and scene loads only take
 * effect with the next engine step, so the tests step before they look at the outcome.
 */
using Platform.Scenes;
using TALVOR;
using Tests.Common;

namespace Shell.Tests.foundation;

public sealed class KeptService : ComponentSingleton<KeptService> { }
public sealed class SceneService : ComponentSingletonD<SceneService> { }

[Collection("Engine")]
public sealed class ComponentSingletonTests : IDisposable
{
    private readonly EngineScope _e = new();

    public ComponentSingletonTests()
    {
        // LoadScene is given this name later; the scene itself builds nothing.
        _e.Engine.Scenes.Register("Next", _ => { });
    }

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Instance_is_created_once_on_its_own_named_root_node()
    {
        var a = KeptService.Instance;
        Assert.Same(a, KeptService.Init());
        Assert.Null(a.Node.Parent);
        Assert.Equal("KeptService" + a.Node.GetHashCode().ToString("X"), a.Node.name);
        Assert.Single(_e.Engine.FindComponents<KeptService>());
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_then_a_new_instance_is_made()
    {
        var first = SceneService.Instance;
        SceneService.Destroy();
        // Until the frame ends the doomed instance is still handed out, so a caller in the same
        // frame gets no replacement yet.
        Assert.Same(first, SceneService.Instance);
        _e.Step();
        // Comparing with null is true for a destroyed component although the variable still refers
        // to the object, which is why its Node can be read below.
        Assert.True(first == null);
        var second = SceneService.Instance;
        Assert.NotSame(first, second);
        Assert.NotEqual(first!.Node.name, second.Node.name);
    }

    [Fact]
    public void Scene_load_replaces_the_scene_bound_kind_and_keeps_the_persistent_one()
    {
        var kept = KeptService.Instance;
        var bound = SceneService.Instance;
        _e.Engine.Scenes.LoadScene("Next");
        _e.Step();
        Assert.Same(kept, KeptService.Instance);
        Assert.True(bound == null);
        Assert.NotSame(bound, SceneService.Instance);
    }

    [Fact]
    public void Destroying_a_stray_component_of_the_type_keeps_the_live_instance()
    {
        var live = KeptService.Instance;
        // The type name plus eight upper-case hex digits is the form DestroyAll looks for, so this
        // component goes along with the live one.
        var strayNode = new Node("KeptService0123ABCD");
        var stray = strayNode.AddComponent<KeptService>();
        KeptService.DestroyAll();
        _e.Step();
        Assert.True(stray == null);
        Assert.True(live == null);
        var next = KeptService.Instance;

        var other = new Node("elsewhere").AddComponent<KeptService>();
        // This one sits on a node with another name and never was the instance; its end must not
        // make the singleton forget next.
        EngineObject.Destroy(other);
        _e.Step();
        Assert.Same(next, KeptService.Instance);
        Assert.Single(_e.Engine.FindComponents<KeptService>());
    }

    [Theory]
    [InlineData("SceneService0123ABCD", true)]
    [InlineData("xSceneService0123ABCDtail", true)] // the pattern is not anchored
    [InlineData("SceneService0123ABC", false)]      // seven hex digits
    [InlineData("SceneService0123abcd", false)]     // lower-case digits
    [InlineData("Other0123ABCD", false)]
    public void DestroyAll_removes_matching_components_and_leaves_nodes(string nodeName, bool removed)
    {
        // Only the node's name decides: the component is of the right type in all rows, yet stays
        // when the name doesn't match.
        var node = new Node(nodeName);
        var c = node.AddComponent<SceneService>();
        SceneService.DestroyAll();
        _e.Step();
        Assert.Equal(removed, c == null);
        Assert.True(node != null);
    }
}
