namespace Platform.Hosting;

/// <summary>
/// Marks a static method without parameters or result that the engine runs once, at the start of its
/// first frame, before the first scene loads. The engine looks for such methods in
/// <see cref="EngineOptions.StartupAssemblies"/> (by default the entry assembly).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunBeforeFirstSceneAttribute : Attribute
{
}
