namespace Platform.Scenes;

/// <summary>A loaded scene: a name and its root nodes in order.</summary>
public sealed class Scene
{
    internal readonly SiblingList roots = new();

    /// <summary>
    /// True while the scene drops all its roots at once: a root destroyed meanwhile stays in
    /// <see cref="roots"/> until the drop ends, rather than being taken out (and the roots after it
    /// renumbered) one at a time.
    /// </summary>
    internal bool droppingRoots;

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<Node> RootNodes => roots;

    /// <summary>
    /// Destroys the roots the scene has now, first to last, then takes the destroyed ones out of the
    /// list in one pass. Roots made or moved here meanwhile stay.
    /// </summary>
    internal void DropRoots()
    {
        var dropped = roots.ToArray();
        droppingRoots = true;
        try
        {
            foreach (var root in dropped) root.DestroyNow();
        }
        finally
        {
            droppingRoots = false;
            roots.TakeOutDestroyed();
        }
    }
    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
