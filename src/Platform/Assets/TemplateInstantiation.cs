using System.Text.Json;
using Platform.Scenes;
using Platform.Scripting;
using static Platform.Assets.NodeTemplateFormat;

namespace Platform.Assets;

/// <summary>
/// One <see cref="NodeTemplate.Instantiate"/>: creates the nodes, then the component objects, sets
/// their fields (references to the new nodes included), puts them all on their nodes, and only then
/// runs their <c>Awake</c> and <c>OnEnable</c> in hierarchy order, so these see the configured copy.
/// Script components, while a script domain is active, are added through it at their turn instead
/// (it runs their lifecycle inside the add); their fields are set right after.
/// </summary>
internal sealed class TemplateInstantiation
{
    /// <summary>One component of the copy; <see cref="Component"/> stays null for a script component until the script host adds it.</summary>
    private sealed record Item(Node Node, ComponentForm Form, Type Type)
    {
        /// <summary>
        /// Null after the first stage marks an item for the script host, since an ordinary
        /// component that couldn't be created never gets into the list.
        /// </summary>
        public Component? Component;
    }

    private readonly NodeTemplate _template;
    /// <summary>
    /// Filled parent before children and, within a node, in the order of the template, which makes
    /// it the order of the lifecycle calls.
    /// </summary>
    private readonly List<Item> _items = new();
    /// <summary>
    /// Holds the components made so far for each node of this copy, so that references can be
    /// resolved before the components are attached.
    /// </summary>
    private readonly Dictionary<Node, List<Component>> _byNode = new();
    /// <summary>
    /// Set when the whole tree exists and before any field is converted, as node paths are resolved
    /// from it.
    /// </summary>
    private Node _root = null!;

    private TemplateInstantiation(NodeTemplate template) => _template = template;

    public static Node Run(NodeTemplate template, Node? parent)
    {
        var run = new TemplateInstantiation(template);
        // The root is named by its form, else by the template, else "Node".
        run._root = run.CreateNode(template.Root, parent, template.Name.Length > 0 ? template.Name : "Node");
        var made = run._items.Where(i => i.Component is not null).ToList();
        foreach (var item in made) run.Configure(item.Component!, item.Form);
        // Every component is on its node before the first Awake, so Awake finds its siblings and the rest of the copy.
        foreach (var item in made) item.Node.AttachQuietly(item.Component!);
        foreach (var item in run._items)
        {
            // The Awake of an earlier component may have destroyed this one, so it is checked
            // again just before its turn.
            if (item.Component is null) run.AddThroughScriptHost(item);
            else if (!item.Component.IsDestroyed) item.Component.Created();
        }
        return run._root;
    }

    private Node CreateNode(NodeForm form, Node? parent, string defaultName)
    {
        var node = new Node(form.name ?? defaultName, parent)
        {
            localPosition = form.position,
            localEulerAngles = form.rotation,
            localScale = form.scale,
            Size = form.size,
        };
        node.SetActive(form.active);
        _byNode[node] = new List<Component>();
        foreach (var c in form.components)
        {
            var type = ComponentTypes.Find(c.type!);
            if (type is null)
            {
                Warn($"node '{node.Path}' has the component type '{c.type}', which is not a component type of this program; it is left out");
                continue;
            }
            var item = new Item(node, c, type);
            bool scripted = node.Manager.Hooks.Redirect is not null && typeof(ScriptComponent).IsAssignableFrom(type);
            if (!scripted && (item.Component = Create(item)) is null) continue;
            _items.Add(item);
        }
        foreach (var child in form.children) CreateNode(child, node, "Node");
        return node;
    }

    /// <summary>
    /// Creates the object and records it under its node without attaching it. Null means that it
    /// failed and a warning was logged.
    /// </summary>
    private Component? Create(Item item)
    {
        try
        {
            // A non-public parameterless constructor will do as well. The cast holds because the
            // type search returns only component types.
            var component = (Component)Activator.CreateInstance(item.Type, nonPublic: true)!;
            _byNode[item.Node].Add(component);
            return component;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
        {
            // An exception thrown by the constructor arrives wrapped, so the inner message is the
            // one that tells the cause.
            Warn($"the component '{item.Type.FullName}' of node '{item.Node.Path}' couldn't be created ({(e.InnerException ?? e).Message}); it is left out");
            return null;
        }
    }

    private void AddThroughScriptHost(Item item)
    {
        if (item.Node.IsDestroyed) return;
        bool handled;
        object? added;
        try
        {
            handled = item.Node.Manager.Hooks.TryAdd(item.Node, item.Type, out added);
        }
        catch (Exception e)
        {
            // Script code failed while being added; the rest of the copy is still built.
            Log.Exception(e, $"Node template '{_template.Name}': adding '{item.Type.FullName}' to node '{item.Node.Path}' failed");
            return;
        }
        if (handled && added is Component component)
        {
            _byNode[item.Node].Add(component);
            Configure(component, item.Form);
        }
        else if (!handled && Create(item) is Component made)
        {
            Configure(made, item.Form);
            item.Node.Attach(made);
        }
    }

    /// <summary>
    /// Sets the enabled flag and then each field of the form. A field that fails is skipped with a
    /// warning, so one bad value doesn't cost the others.
    /// </summary>
    private void Configure(Component component, ComponentForm form)
    {
        // A script component's own flag stands for its wrapper's.
        if (component is ScriptComponent script) script.enabled = form.enabled;
        else component.enabled = form.enabled;
        // Members are looked up on the object's actual type, not on the type the template names.
        var type = component.GetType();
        foreach (var (name, json) in form.fields)
        {
            var member = ComponentMembers.Find(type, name);
            if (member is null)
            {
                Warn($"'{type.FullName}' has no public field '{name}' to set");
                continue;
            }
            if (!TryConvert(json, member.Value.Type, out var value, out var problem))
            {
                Warn($"'{type.FullName}.{name}' is left unset: {problem}");
                continue;
            }
            try { member.Value.Set(component, value); }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
            {
                Warn($"'{type.FullName}.{name}' couldn't be set: {(e.InnerException ?? e).Message}");
            }
        }
    }

    /// <summary>
    /// True with a null value is a valid result, as for a JSON null in a reference-type field;
    /// false comes with a problem to report. Reference objects are tried before plain JSON, which
    /// would otherwise be read as data for the member's type.
    /// </summary>
    private bool TryConvert(JsonElement json, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty(AssetKey, out var asset))
            return TryAsset(asset.GetString() ?? "", type, out value, out problem);
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty(NodeKey, out var node))
            return TryNode(node.GetString() ?? "", json.TryGetProperty(ComponentKey, out var c) ? c.GetString() : null, type, out value, out problem);
        if (type.IsArray && json.ValueKind == JsonValueKind.Array)
        {
            // Arrays are converted item by item so that items can be references too: two "$asset"
            // objects for a texture array give an array of length 2. If one item fails, the whole
            // array is refused.
            var itemType = type.GetElementType()!;
            var array = Array.CreateInstance(itemType, json.GetArrayLength());
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (!TryConvert(item, itemType, out var v, out problem)) return false;
                array.SetValue(v, i++);
            }
            value = array;
            return true;
        }
        try
        {
            value = json.Deserialize(type, AssetJson.Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    private bool TryAsset(string path, Type type, out object? value, out string? problem)
    {
        // The path is matched without regard to case among the assets given to the template before
        // this run.
        var asset = _template.FindAsset(path);
        value = asset is null ? null : AssetCast.As(asset, type);
        problem = asset is null ? $"the asset '{path}' is not available"
            : value is null ? $"the asset '{path}' is no {type.Name}" : null;
        return value is not null;
    }

    private bool TryNode(string path, string? componentType, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        var node = path.Length == 0 ? _root : _root.Find(path);
        if (node is null) { problem = $"the template has no node '{path}'"; return false; }
        if (componentType is null)
        {
            value = node;
        }
        else if (ComponentTypes.Find(componentType) is Type wanted)
        {
            // Takes the first component on the node that is of the wanted type or derives from it.
            // A node that isn't part of this copy has no list and gives null.
            value = _byNode.GetValueOrDefault(node)?.FirstOrDefault(wanted.IsInstanceOfType);
        }
        // The result must also fit the member, so a node reference is refused for a member of a
        // component type.
        if (value is not null && !type.IsInstanceOfType(value)) value = null;
        if (value is null) problem = $"'{path}' has no {componentType ?? "node"} that fits a {type.Name}";
        return value is not null;
    }

    /// <summary>
    /// Adds the closing full stop, so messages are passed without one.
    /// </summary>
    private void Warn(string message) => Log.Warning($"Node template '{_template.Name}': {message}.");
}
