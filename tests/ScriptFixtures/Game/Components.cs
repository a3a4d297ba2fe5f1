using Platform.Scenes;
using Platform.Scripting;

namespace Game;

/// <summary>Traces every event it receives, and uses the members it inherits from the engine.</summary>
public class Walker : ScriptComponent
{
    public string Label = "walker";
    public int Updates;

    public Walker() => Trace.Write($"{GetType().Name}.ctor");

    protected override void Awake() => Trace.Write($"{GetType().Name}.Awake on {Node.name}");
    protected override void OnEnable() => Trace.Write($"{GetType().Name}.OnEnable");
    protected override void Start() => Trace.Write($"{GetType().Name}.Start");
    protected override void Update() { Updates++; Trace.Write($"{GetType().Name}.Update"); }
    protected override void OnDisable() => Trace.Write($"{GetType().Name}.OnDisable");
    protected override void OnDestroy() => Trace.Write($"{GetType().Name}.OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Trace.Write($"{GetType().Name}.OnApplicationFocus {hasFocus}");
    protected override void OnApplicationPause(bool paused) => Trace.Write($"{GetType().Name}.OnApplicationPause {paused}");
    protected override void OnApplicationQuit() => Trace.Write($"{GetType().Name}.OnApplicationQuit");

    public void TurnOff() => enabled = false;
    public void TurnOn() => enabled = true;
    public void Remove() => Destroy(this);
    public void RemoveNow() => DestroyImmediate(this);
    public string NodeName => Node.name;
    public bool IsGone => this == null;
}

public sealed class Runner : Walker { }

/// <summary>Defines none of the event methods.</summary>
public sealed class Silent : ScriptComponent
{
    public override string ToString() => "silent one";
}

/// <summary>Has no constructor without parameters: added as a component, its fields keep their defaults.</summary>
public sealed class Unbuilt : ScriptComponent
{
    public int Size = 5;

    public Unbuilt(int size) => Size = size;

    protected override void Awake() => Trace.Write($"Unbuilt.Awake Size={Size} enabled={enabled}");
}

/// <summary>Derives from the component base directly, so the engine handles it like a host component.</summary>
public sealed class Plain : Component
{
    protected override void Awake() => Trace.Write("Plain.Awake");
}
