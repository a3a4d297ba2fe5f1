namespace Platform.Scenes;

/// <summary>
/// Scenes registered by name with a builder, loaded at the end of the frame. A single load destroys
/// every root node not kept across loads; <see cref="SceneLoaded"/> fires once the new nodes exist
/// (after their Awake and OnEnable, before their Start).
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly Queue<(string Name, LoadSceneMode Mode)> _pending = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly Scene _persistent;
    private Scene? _building;
    private int _nextHandle;

    internal SceneManager()
    {
        ActiveScene = NewScene("Untitled");
        _persistent = new Scene("KeepAcrossLoads", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order, then the scene of nodes kept across loads.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return _persistent;
        }
    }

    /// <summary>
    /// Bumped by every change of what the scenes hold, other than a node's transform fields: nodes
    /// created, moved, reordered, activated or destroyed, components added, enabled or removed, and
    /// what places graphics (canvas groups, canvas scaling). The interface walks its trees again when it changes.
    /// </summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Bumped by every change of what a graphic draws with that leaves the trees as they are: colour,
    /// tint, texture, fill, text, pointer sensitivity. The interface draws again without walking the trees.
    /// </summary>
    internal int ContentRevision { get; private set; }

    /// <summary>How many content changes <see cref="ContentChanges"/> holds at most; after that it starts again.</summary>
    internal const int ContentLogLimit = 256;

    private readonly List<Component> _contentLog = new();

    internal void Changed() => Revision++;

    internal void ContentChanged(Component changed)
    {
        if (_contentLog.Count == ContentLogLimit) _contentLog.Clear();
        _contentLog.Add(changed);
        ContentRevision++;
    }

    /// <summary>
    /// The components whose drawing changed since <see cref="ContentRevision"/> was <paramref name="since"/>,
    /// in order (one may appear more than once); false when the log no longer reaches back that far.
    /// </summary>
    internal bool ContentChanges(int since, out ReadOnlySpan<Component> changed)
    {
        int first = since - (ContentRevision - _contentLog.Count);
        if (first < 0 || first > _contentLog.Count)
        {
            changed = default;
            return false;
        }
        changed = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contentLog)[first..];
        return true;
    }

    /// <summary>The running engine's.</summary>
    internal static SceneManager Current => EngineContext.Current.Get<SceneManager>();

    /// <summary>Frame phase 4: the components to start and update, kept as the scenes change.</summary>
    internal UpdateLists Updates { get; } = new();

    /// <summary>Destroyed during the frame: queued with <see cref="EngineObject.Destroy"/>, gone at its end.</summary>
    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Frame phase 8, first half: what was destroyed during the frame goes.</summary>
    internal void FlushDestroyed()
    {
        // Destruction may queue more (OnDestroy destroying others): those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
    }

    /// <summary>Raised once a loaded scene's nodes exist.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Where a node created without a parent goes: the scene being built, else the active scene.</summary>
    internal Scene TargetScene => _building ?? ActiveScene;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Requests a load at the end of the current frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.", nameof(name));
        _pending.Enqueue((name, mode));
    }

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    internal void MoveToPersistent(Node root)
    {
        root.scene?.roots.TakeOut(root);
        _persistent.roots.Append(root);
        root.SetSceneRecursive(_persistent);
        Changed();
        Updates.OrderChanged();
    }

    /// <summary>Performs the loads requested before this call (frame phase 8).</summary>
    internal void PerformPendingLoads()
    {
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var (name, mode) = _pending.Dequeue();
            LoadNow(name, mode);
        }
    }

    private void LoadNow(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray())
            {
                s.DropRoots();
                s.IsLoaded = false;
            }
            _loaded.Clear();
        }

        var scene = NewScene(name);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        _building = scene;
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{name}' failed");
        }
        finally
        {
            _building = null;
        }
        RaiseSceneLoaded(scene, mode);
    }

    /// <summary>Tells every handler in turn; one that throws is logged and the others still run.</summary>
    private void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (SceneLoaded is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)handler)(scene, mode); }
            catch (Exception e) { Log.Exception(e, $"A handler of the load of scene '{scene.Name}' failed"); }
        }
    }

    private Scene NewScene(string name)
    {
        var s = new Scene(name, ++_nextHandle);
        _loaded.Add(s);
        return s;
    }

    /// <summary>Appends every component on a node active in the hierarchy, in hierarchy order (a walk of the whole scene).</summary>
    internal void CollectActiveComponents(List<Component> into)
    {
        foreach (var s in _loaded) CollectRoots(s, into);
        CollectRoots(_persistent, into);
    }

    private static void CollectRoots(Scene s, List<Component> into)
    {
        var roots = s.roots;
        for (int i = 0; i < roots.Count; i++) roots[i].CollectActiveComponents(into);
    }

    internal void DestroyAll()
    {
        foreach (var s in LoadedScenes.ToArray()) s.DropRoots();
    }
}
