using Platform.Scenes;

namespace Platform.Hosting;

/// <summary>
/// The one engine of the process, reachable as <see cref="Current"/>. A host steps it frame by frame
/// with <see cref="Step"/>; a frame runs, in order: the clock, posted main-thread work, input, Start and
/// Update of components in hierarchy order, routines whose wait is over, drawing, end-of-frame routines,
/// destruction of what was destroyed during the frame and the requested scene loads.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly EngineContext _context;
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;
    private bool _started;

    /// <summary>
    /// Starts an engine: every subsystem of its run is made here, and dropped by <see cref="Dispose"/>.
    /// Only one engine runs at a time; a second one is refused until the first is disposed.
    /// </summary>
    public Engine(EngineOptions? options = null)
    {
        // Refused before anything is made: a second engine would already create its data directory.
        if (IsRunning) throw new InvalidOperationException(EngineContext.AlreadyRunning);
        Options = options ?? new EngineOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        _context = new EngineContext(Options, MainThreadId);
        _context.Set(this);
        _context.Set(new Input.PointerState());
        _context.Set(new Input.KeyboardState());
        _context.Set(new ScriptHooks());
        Routines = new RoutineScheduler();
        Scenes = new SceneManager();
        _context.Set(Routines);
        _context.Set(Scenes);
        var web = new Web.RunningRequests();
        _context.Set(web);
        Quitting += web.AbortAll;
        // Hit testing and drawing share one list of the interface's graphics, brought up to date by each.
        var interfaceGraphics = new UI.UIDrawList();
        var graphics = new Graphics.GraphicsContext(new Rendering.InterfaceBatcher(interfaceGraphics));
        _context.Set(graphics);
        Quitting += graphics.Pool.ReleaseAll;
        _context.Activate();
        Log.Open(Path.Combine(App.persistentDataPath, Log.FileName), Options.LogToConsole);
        Input = new UI.EventSystem(interfaceGraphics);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => EngineContext.Current.Get<Engine>();

    public static bool IsRunning => EngineContext.CurrentOrNull is not null;

    public EngineOptions Options { get; }
    public Clock Clock => _context.Clock;
    public SceneManager Scenes { get; }
    public MainThreadContext MainThread => _context.MainThread;
    public int MainThreadId { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Frame phase 3: input and pointer events; the interface event system unless the host replaces it.</summary>
    public IFrameStage? Input
    {
        get => _context.InputStage;
        set => _context.InputStage = value;
    }

    /// <summary>Frame phase 6: drawing; the window host sets the renderer, a headless host leaves it empty.</summary>
    public IFrameStage? Renderer
    {
        get => _context.RenderStage;
        set => _context.RenderStage = value;
    }

    /// <summary>Raised when the application quits, after the components' quit method: release what the run holds.</summary>
    public event Action? Quitting;

    /// <summary>Set once <see cref="Quit"/> has run; a window host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Runs one frame lasting <paramref name="deltaSeconds"/> of unscaled time.</summary>
    public void Step(float deltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        if (Environment.CurrentManagedThreadId != MainThreadId)
            throw new InvalidOperationException("The engine must be stepped on its main thread.");

        Clock.Advance(deltaSeconds);
        if (!_started) StartUp();
        MainThread.RunPending();
        Input?.Run();
        Scenes.Updates.Run();
        Routines.ResumeReady(Clock);
        Renderer?.Run();
        Clock.inEndOfFrame = true;
        Routines.ResumeEndOfFrame(Clock);
        Clock.inEndOfFrame = false;
        Scenes.FlushDestroyed();
        Scenes.PerformPendingLoads();
    }

    /// <summary>
    /// The start of the first frame: the first scene's load is requested, the start-up hooks run (they
    /// may request loads of their own), then the requested loads are performed in order.
    /// </summary>
    private void StartUp()
    {
        if (Options.FirstScene is { } first) Scenes.LoadScene(first);
        _started = true;
        var entry = System.Reflection.Assembly.GetEntryAssembly();
        StartupHooks.Run(Options.StartupAssemblies ?? (entry is null ? [] : [entry]));
        Scenes.PerformPendingLoads();
    }

    /// <summary>Every live component of type T on a node active in the hierarchy, in hierarchy order.</summary>
    public T[] FindComponents<T>() where T : class
    {
        var all = new List<Component>();
        Scenes.CollectActiveComponents(all);
        var result = new List<T>();
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>Tells every component that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus) => Broadcast(c => c.OnApplicationFocus(hasFocus), "OnApplicationFocus");

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>Ends the run: every component's quit method, then <see cref="Quitting"/>.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Quit handler failed"); }
    }

    private void Broadcast(Action<Component> call, string what)
    {
        var list = new List<Component>();
        Scenes.CollectActiveComponents(list);
        foreach (var c in list)
            if (!c.IsDestroyed) Component.Guard(c, what, () => call(c));
    }

    public void Dispose()
    {
        if (_disposed) return;
        Quit();
        Scenes.DestroyAll();
        _disposed = true;
        if (SynchronizationContext.Current == MainThread) SynchronizationContext.SetSynchronizationContext(_previousContext);
        Log.Close();
        _context.Deactivate();
    }
}
