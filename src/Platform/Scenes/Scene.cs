namespace Platform.Scenes;

/// <summary>A loaded scene: a name and its root nodes in order.</summary>
public sealed class Scene
{
    internal readonly List<Node> roots = new();

    internal Scene(string name, int handle, SceneManager manager)
    {
        Name = name;
        Handle = handle;
        Manager = manager;
    }

    /// <summary>The scene manager that loaded this scene.</summary>
    internal SceneManager Manager { get; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<Node> RootNodes => roots;
    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
