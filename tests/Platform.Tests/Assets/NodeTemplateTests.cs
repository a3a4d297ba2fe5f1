/*
 * Checks how a JSON node template becomes live nodes and components: the tree, the fields, the
 * references to nodes and assets, and what happens to parts that can't be built. Most tests parse
 * a template with NodeTemplate.Parse, instantiate it and read the result from Configured, whose
 * Awake records which fields were already set. Plain components get their fields before Awake,
 * while script components are added through the engine's redirect and get them afterwards;
 * Scripted and RoutingRedirect make that difference visible. An EngineScope held for the whole
 * test provides the current engine that nodes and hooks belong to.
 */
using Platform.Assets;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Scripting;
using Tests.Common;

namespace Platform.Tests.Assets;

public enum Mood { Calm, Angry }

/// <summary>A component with public members of many shapes; it notes in Awake what it was given.</summary>
public sealed class Configured : Component
{
    /// <summary>
    /// The public fields from here on are set by name from a template's "fields" object, so
    /// renaming one breaks the JSON in the tests. Each has a type that needs its own conversion:
    /// number, text, enum, vector, colour, array, asset, node or component.
    /// </summary>
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public Mood mood;
    public Vec3 offset;
    public Color tint = Color.white;
    public int[] steps = [];
    public Sprite? icon;
    public Texture? picture;
    public Sprite[] frames = [];
    public Node? target;
    public Marker? marker;
    /// <summary>
    /// Public but readonly: a template that names it gets the same warning as for a field that
    /// doesn't exist, and the value stays 1.
    /// </summary>
    public readonly int fixedValue = 1;
    /// <summary>
    /// A property with a public setter is filled from "fields" just as a field is.
    /// </summary>
    public string Title { get; set; } = "";

    public string seenInAwake = "";
    /// <summary>
    /// Counts instead of flagging, so that enabling a component twice would be noticed.
    /// </summary>
    public int enableCalls;

    /// <summary>
    /// Nulls print as nothing, so an untouched component records "0///", which still differs from
    /// the empty text of one that was never awoken.
    /// </summary>
    protected internal override void Awake() => seenInAwake = $"{count}/{label}/{target?.name}/{marker?.name}";
    protected internal override void OnEnable() => enableCalls++;
}

public sealed class Marker : Component { }

/// <summary>A script component: added through the script host when one is active.</summary>
public sealed class Scripted : ScriptComponent
{
    public int level;
    public string seenInAwake = "";

    /// <summary>
    /// Records the level at the time of Awake, which for a script is still the default even if the
    /// template sets another.
    /// </summary>
    protected internal override void Awake() => seenInAwake = $"level {level}";
}

public sealed class NodeTemplateTests : IDisposable
{
    /// <summary>
    /// Templates name a component by its full type name, so these two constants must follow any
    /// change of the namespace or class name.
    /// </summary>
    private const string ConfiguredType = "Platform.Tests.Assets.Configured";
    private const string MarkerType = "Platform.Tests.Assets.Marker";
    private readonly EngineScope _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Instantiate_builds_the_tree_with_names_transforms_sizes_and_active_flags()
    {
        // Title leaves out its scale and Line its active flag, so the assertions below also cover
        // the defaults: a scale of one, and active.
        var template = NodeTemplate.Parse("""
            {
              "name": "Window",
              "position": {"x": 10, "y": 20, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 90}, "scale": {"x": 2, "y": 2, "z": 1},
              "size": {"x": 300, "y": 200},
              "children": [
                {"name": "Title", "position": {"x": 0, "y": 80, "z": 0}},
                {"name": "Body", "active": false, "children": [{"name": "Line"}]}
              ]
            }
            """);
        var parent = new Node("Canvas");

        var window = Node.Instantiate(template, parent);

        Assert.Same(parent, window.Parent);
        Assert.Equal(("Window", new Vec3(10, 20, 0), new Vec3(0, 0, 90), new Vec3(2, 2, 1), new Vec2(300, 200)),
            (window.name, window.localPosition, window.localEulerAngles, window.localScale, window.Size));
        Assert.Equal(["Title", "Body"], window.Children.Select(c => c.name));
        Assert.Equal(new Vec3(0, 80, 0), window.Find("Title")!.localPosition);
        Assert.Equal(Vec3.one, window.Find("Title")!.localScale);
        Assert.False(window.Find("Body")!.ActiveSelf);
        // Line is active itself but hidden by its inactive parent Body, hence false here and true
        // for ActiveSelf.
        Assert.False(window.Find("Body/Line")!.ActiveInHierarchy);
        Assert.True(window.Find("Body/Line")!.ActiveSelf);
    }

    [Fact]
    public void Without_a_parent_the_copy_is_a_scene_root_and_each_copy_stands_alone()
    {
        // The JSON gives no name, so the second argument, "Item", becomes the node's name. With
        // three dollar signs only triple braces interpolate, and the JSON's own braces stay
        // literal.
        var template = NodeTemplate.Parse($$$"""{"components": [{"type": "{{{ConfiguredType}}}", "fields": {"count": 1}}]}""", "Item");

        var a = template.Instantiate();
        var b = template.Instantiate();
        // Changed after both copies exist; b must still hold the template's 1, which shows that
        // the copies share no component.
        a.GetComponent<Configured>()!.count = 5;

        Assert.Equal("Item", a.name);
        Assert.Null(a.Parent);
        Assert.Contains(a, a.Scene!.roots);
        Assert.NotSame(a, b);
        Assert.Equal(1, b.GetComponent<Configured>()!.count);
    }

    [Fact]
    public void Fields_of_every_shape_are_set_before_Awake()
    {
        // Root's component refers to Child, which stands later in the text, and to the Marker on
        // it. Such references can be resolved only once the whole tree and its components exist,
        // yet they must be set before Awake runs.
        var root = Node.Instantiate(NodeTemplate.Parse($$$"""
            {
              "name": "Root",
              "components": [{"type": "{{{ConfiguredType}}}", "fields": {
                "count": 7, "speed": 2.5, "label": "seven", "flag": true, "mood": "Angry",
                "offset": {"x": 1, "y": 2, "z": 3}, "tint": {"r": 1, "g": 0, "b": 0}, "steps": [3, 1, 2],
                "Title": "Boss",
                "target": {"$node": "Child"}, "marker": {"$node": "Child", "$component": "{{{MarkerType}}}"}
              }}],
              "children": [{"name": "Child", "components": [{"type": "{{{MarkerType}}}"}]}]
            }
            """));

        var c = root.GetComponent<Configured>()!;
        var child = root.Find("Child")!;
        Assert.Equal((7, 2.5f, "seven", true, Mood.Angry), (c.count, c.speed, c.label, c.flag, c.mood));
        // The template's tint has no alpha, which is read as 1, so the colour is opaque.
        Assert.Equal((new Vec3(1, 2, 3), new Color(1, 0, 0, 1), "Boss"), (c.offset, c.tint, c.Title));
        Assert.Equal([3, 1, 2], c.steps);
        Assert.Same(child, c.target);
        Assert.Same(child.GetComponent<Marker>(), c.marker);
        // The text was composed inside Awake, so it proves that numbers, strings, node and
        // component references were all in place by then.
        Assert.Equal("7/seven/Child/Child", c.seenInAwake);
        Assert.Equal(1, c.enableCalls);
    }

    [Fact]
    public void A_disabled_component_or_one_on_an_inactive_node_is_not_enabled()
    {
        var root = Node.Instantiate(NodeTemplate.Parse($$$"""
            {
              "components": [{"type": "{{{ConfiguredType}}}", "enabled": false}],
              "children": [{"name": "Off", "active": false, "components": [{"type": "{{{ConfiguredType}}}"}]}]
            }
            """));

        var disabled = root.GetComponent<Configured>()!;
        var onInactive = root.Find("Off")!.GetComponent<Configured>()!;
        Assert.Equal((false, 0), (disabled.enabled, disabled.enableCalls));
        // "0///" shows that Awake ran although the node is inactive; only OnEnable was held back.
        Assert.Equal((true, 0, "0///"), (onInactive.enabled, onInactive.enableCalls, onInactive.seenInAwake));
        // Activating the node delivers the OnEnable that was withheld, exactly once.
        root.Find("Off")!.SetActive(true);
        Assert.Equal(1, onInactive.enableCalls);
    }

    [Fact]
    public void What_cannot_be_found_or_set_is_left_out_with_a_warning_and_the_rest_is_built()
    {
        // Capture starts before Parse, so warnings from parsing and from instantiating are both
        // counted.
        using var log = Log.Capture();

        var root = Node.Instantiate(NodeTemplate.Parse($$$"""
            {
              "name": "Root",
              "components": [
                {"type": "No.Such.Component"},
                {"type": "System.String"},
                {"type": "{{{ConfiguredType}}}", "fields": {
                  "count": "many", "nothing": 1, "fixedValue": 5, "label": "kept",
                  "target": {"$node": "Missing"}, "icon": {"$asset": "Assets/Data/ui/icon.png"}
                }}
              ],
              "children": [{"name": "Child"}]
            }
            """, "broken"));

        var c = Assert.Single(root.Components.OfType<Configured>());
        // "label" stands after three fields that fail and is still set: a bad field costs only
        // itself, and the field keeps its initial value, such as 0 for count.
        Assert.Equal(("kept", 0, 1, null, null), (c.label, c.count, c.fixedValue, c.target, c.icon));
        // The two entries with unusable types leave no component behind, not even an empty one.
        Assert.Single(root.Components);
        Assert.NotNull(root.Find("Child"));
        var warnings = string.Join("\n", log.Warnings);
        Assert.All(log.Warnings, w => Assert.StartsWith("Node template 'broken': ", w));
        Assert.Contains("'No.Such.Component', which is not a component type", warnings);
        Assert.Contains("'System.String', which is not a component type", warnings);
        Assert.Contains($"'{ConfiguredType}.count' is left unset", warnings);
        Assert.Contains("has no public field 'nothing'", warnings);
        Assert.Contains("has no public field 'fixedValue'", warnings);
        Assert.Contains("the template has no node 'Missing'", warnings);
        Assert.Contains("the asset 'Assets/Data/ui/icon.png' is not available", warnings);
        // One warning per problem: two types, the unreadable count, two fields that can't be set,
        // the missing node and the missing asset make seven.
        Assert.Equal(7, log.Warnings.Count());
    }

    [Fact]
    public void Script_components_go_through_the_active_script_host_and_get_their_fields_after_it_added_them()
    {
        var routed = new List<(Node Node, Type Type)>();
        // Replaces the redirect in the current engine's hooks, and must do so before Instantiate
        // adds the script.
        Engine.Current.Scenes.Hooks.Redirect = new RoutingRedirect(routed);

        var root = Node.Instantiate(NodeTemplate.Parse($$$"""
            {"components": [
              {"type": "{{{ConfiguredType}}}", "fields": {"count": 2}},
              {"type": "Platform.Tests.Assets.Scripted", "enabled": false, "fields": {"level": 3}}
            ]}
            """));

        // Only the script was routed; Configured, a plain component in the same template, was
        // added without asking the redirect.
        Assert.Equal([(root, typeof(Scripted))], routed);
        var script = root.GetComponent<Scripted>()!;
        // Awake saw level 0 because it ran while the redirect added the component; the template's
        // 3 and the disabled state came afterwards.
        Assert.Equal((3, "level 0", false), (script.level, script.seenInAwake, script.enabled));
        Assert.Equal("2///", root.GetComponent<Configured>()!.seenInAwake);
    }

    [Fact]
    public void A_template_in_a_bundle_brings_the_assets_it_refers_to_even_after_the_bundle_is_unloaded()
    {
        // quad.png is in the bundle but not named by the template, so the list of asset references
        // checked below must leave it out.
        using var source = new BundleSource("ui")
            .AddFixture("atlas.png", "atlas.png")
            .Add("atlas.png.sprite", """{"rect": {"x": 2, "y": 0, "width": 2, "height": 2}}""")
            .AddFixture("quad.png", "quad.png")
            .Add("hud.node", $$$"""
                {"components": [{"type": "{{{ConfiguredType}}}", "fields": {
                  "icon": {"$asset": "Assets/Data/ui/atlas.png"},
                  "picture": {"$asset": "Assets/Data/ui/atlas.png"},
                  "frames": [{"$asset": "Assets/Data/ui/atlas.png"}, {"$asset": "Assets/Data/ui/atlas.png"}]
                }}]}
                """);
        var bundle = source.Open();
        var template = bundle.LoadAsset<NodeTemplate>("Assets/Data/ui/hud.node")!;
        // Loaded before the unload, to have the instance that the template's references are
        // compared with.
        var sprite = bundle.LoadAsset<Sprite>("Assets/Data/ui/atlas.png")!;
        bundle.Unload(false);

        var hud = Node.Instantiate(template).GetComponent<Configured>()!;

        // Neither the JSON nor the call gives a name; it comes from the file name without its
        // extension.
        Assert.Equal("hud", template.Name);
        // The path occurs four times in the template but is listed once.
        Assert.Equal(["Assets/Data/ui/atlas.png"], template.AssetReferences);
        Assert.Same(sprite, hud.icon);
        // The same path gives a Sprite or its Texture depending on the type of the field that
        // receives it.
        Assert.Same(sprite.Texture, hud.picture);
        Assert.Equal([sprite, sprite], hud.frames);
    }
}

/// <summary>A script redirect that adds every component itself and notes what it added.</summary>
internal sealed class RoutingRedirect(List<(Node Node, Type Type)> routed) : IScriptRedirect
{
    /// <summary>
    /// Notes the request before carrying it out. Returning true reports the component as added, and
    /// the AddComponent call doesn't come back here, as the test's list of a single entry shows.
    /// </summary>
    public bool TryAddComponent(Node node, Type type, out object? result)
    {
        routed.Add((node, type));
        result = node.AddComponent(type);
        return true;
    }

    /// <summary>
    /// Finds nothing, so looking up a component is left to the caller.
    /// </summary>
    public bool TryGetComponent(Node node, Type type, out object? result) { result = null; return false; }

    public System.Collections.IEnumerator? WrapRoutine(System.Collections.IEnumerator routine) => null;
}
