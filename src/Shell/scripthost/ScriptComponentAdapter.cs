using Platform.Scenes;
using Platform.Scripting;

/// <summary>
/// Lets script classes derive from <see cref="ScriptComponent"/> and live on scene nodes: a script
/// component is a pair of an <see cref="Adaptor"/> on the node, which receives the engine's events, and
/// the script object, to which the wrapper forwards them. Also holds the handlers that stand in for the
/// engine's generic <c>AddComponent&lt;T&gt;</c> and <c>GetComponent&lt;T&gt;</c> when T is a script type.
/// </summary>
public sealed class ScriptComponentAdapter : ScriptAdapter
{
    private static readonly Type[] Bases = [typeof(ScriptComponent)];

    public override IReadOnlyList<Type> BaseTypes => Bases;

    public override Type WrapperType => typeof(Adaptor);

    /// <summary>A wrapper holding <paramref name="scriptObject"/>, attached to no node: it receives no engine events.</summary>
    public override object CreateWrapper(ScriptDomain domain, object scriptObject)
    {
        var wrapper = new Adaptor();
        wrapper.Hold(domain, (ScriptComponent)scriptObject);
        return wrapper;
    }

    /// <summary>
    /// Adds a component of <paramref name="type"/> to the node <paramref name="target"/>. For a script
    /// component class: makes the script object without a constructor, attaches a wrapper, binds the two,
    /// runs the constructor without parameters, then the script's Awake, OnEnable (when the node is active)
    /// and Start, all before returning the script object. Other types are added as the engine adds them.
    /// </summary>
    public static object? AddComponent(ScriptDomain domain, object? target, Type type)
    {
        var node = LiveNode(target);
        if (!IsScriptComponent(domain, type)) return node.AddComponent(type);
        if (type.IsAbstract) throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));

        var script = (ScriptComponent)domain.CreateObject(type);
        var wrapper = node.AddComponent<Adaptor>();
        wrapper.Hold(domain, script);
        script.BindHost(wrapper);
        domain.FindConstructor(type)?.Invoke(script);
        wrapper.RunAdded();
        return script;
    }

    /// <summary>
    /// The script object on <paramref name="target"/> whose class is exactly <paramref name="type"/> (a
    /// subclass does not match), the first in component order; other types are found as the engine finds them.
    /// </summary>
    public static object? GetComponent(ScriptDomain domain, object? target, Type type)
    {
        var node = LiveNode(target);
        if (!IsScriptComponent(domain, type)) return node.GetComponent(type);
        foreach (var c in node.Components)
            if (c is Adaptor { ScriptObject: { } script } wrapper && wrapper.IsAlive() && script.GetType() == type) return script;
        return null;
    }

    // A script class that derives from Component directly is an ordinary runtime type: the engine handles it.
    private static bool IsScriptComponent(ScriptDomain domain, Type type) =>
        domain.IsScriptType(type) && typeof(ScriptComponent).IsAssignableFrom(type);

    private static Node LiveNode(object? target) =>
        target is Node node && node.IsAlive() ? node : throw new NullReferenceException("The component call's target is not a live scene node.");

    /// <summary>The host-side component that stands for one script component and forwards the engine's events to it.</summary>
    public sealed class Adaptor : ScriptComponent
    {
        private ScriptComponent? _script;
        private ScriptDomain? _domain;
        private ScriptMethod? _frameMethod;
        private bool _enablePending;
        private ScriptMethodSlot _enableMethod;
        private ScriptMethodSlot _disableMethod;
        private ScriptMethodSlot _destroyMethod;
        private ScriptMethodSlot _focusMethod;
        private ScriptMethodSlot _pauseMethod;
        private ScriptMethodSlot _quitMethod;

        /// <summary>The script object this wrapper stands for; null while it is being attached.</summary>
        public ScriptComponent? ScriptObject => _script;

        internal void Hold(ScriptDomain domain, ScriptComponent script)
        {
            _domain = domain;
            _script = script;
        }

        /// <summary>Runs the script's creation, pending enabled and first-frame methods, then finds its per-frame method.</summary>
        internal void RunAdded()
        {
            var (domain, script, type) = (_domain!, _script!, _script!.GetType());
            domain.FindMethod(type, nameof(Awake), 0)?.Invoke(script);
            if (_enablePending)
            {
                Forward(ref _enableMethod, nameof(OnEnable));
                _enablePending = false;
            }
            domain.FindMethod(type, nameof(Start), 0)?.Invoke(script);
            _frameMethod = domain.FindMethod(type, nameof(Update), 0);
        }

        protected override void Update()
        {
            if (_script is not null && _frameMethod is not null) _frameMethod.Invoke(_script);
        }

        protected override void OnEnable()
        {
            if (_script is null) { _enablePending = true; return; }
            Forward(ref _enableMethod, nameof(OnEnable));
        }

        protected override void OnDisable() => Forward(ref _disableMethod, nameof(OnDisable));

        protected override void OnDestroy() => Forward(ref _destroyMethod, nameof(OnDestroy));

        protected override void OnApplicationQuit() => Forward(ref _quitMethod, nameof(OnApplicationQuit));

        protected override void OnApplicationFocus(bool hasFocus) => Forward(ref _focusMethod, nameof(OnApplicationFocus), hasFocus);

        protected override void OnApplicationPause(bool paused) => Forward(ref _pauseMethod, nameof(OnApplicationPause), paused);

        private void Forward(ref ScriptMethodSlot slot, string name)
        {
            if (_script is null) return;
            slot.Resolve(_domain!, _script.GetType(), name, 0)?.Invoke(_script);
        }

        private void Forward(ref ScriptMethodSlot slot, string name, bool argument)
        {
            if (_script is null) return;
            slot.Resolve(_domain!, _script.GetType(), name, 1)?.Invoke(_script, argument);
        }

        public override string ToString() => _script is null ? base.ToString() : ScriptObjectText.Of(_domain!, _script);
    }
}
