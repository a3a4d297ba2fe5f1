using Platform.Device;
using Platform.Graphics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Platform.Web;

namespace Platform.Hosting;

/// <summary>
/// One engine run, reachable as <see cref="Current"/> from the code that made it. A host steps it frame
/// by frame with <see cref="Step"/>; a frame runs, in order: the clock, posted main-thread work, input,
/// Start and Update of components in hierarchy order, routines whose wait is over, drawing,
/// end-of-frame routines, destruction of what was destroyed during the frame and the requested scene loads.
/// </summary>
/// <remarks>
/// The engine owns every subsystem of its run as a member and gives each the others it needs; the
/// static names of the game API (<see cref="Time"/>, <see cref="Screen"/>, <see cref="Pointer"/>,
/// <see cref="Prefs"/>, <c>new Node(name)</c>, ...) find them through the bindings it makes for the code
/// that created it (<see cref="RunLocal{T}"/>). Engines made side by side on different threads share nothing.
/// </remarks>
public sealed class Engine : IDisposable
{
    private static readonly RunLocal<Engine> Running = new();

    private readonly EngineContext _run;
    private readonly LogFile _log;
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;
    private bool _started;

    /// <summary>
    /// Starts an engine: every subsystem of its run is made here, and dropped by <see cref="Dispose"/>.
    /// Only one engine runs in a flow of code at a time; a second one is refused until the first is disposed.
    /// </summary>
    public Engine(EngineOptions? options = null)
    {
        // Refused before anything is made: a second engine would already create its data directory.
        if (IsRunning) throw new InvalidOperationException(EngineContext.AlreadyRunning);
        Options = options ?? new EngineOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        _run = new EngineContext(MainThreadId);
        Device = new DeviceState(new AppInfo(Options.DataDirectory, Options.PackagedDirectory, Options.AppVersion, Options.PackageIdentifier, Options.IsEditor));
        Inputs = new InputState();
        Scenes = new SceneManager(Clock, Device.Screen);
        Requests = new RunningRequests(MainThread);
        Quitting += Requests.AbortAll;
        // Hit testing and drawing share one list of the interface's graphics, brought up to date by each.
        var interfaceGraphics = new UIDrawList();
        Graphics = new GraphicsContext(new InterfaceBatcher(Scenes, interfaceGraphics), Clock, Device.Screen);
        Quitting += Graphics.Pool.ReleaseAll;
        Events = new EventSystem(Scenes, Inputs, interfaceGraphics);
        if (Options.PointerSource is { } pointer) Inputs.Pointer.Source = pointer;
        if (Options.KeyboardSource is { } keyboard) Inputs.Keyboard.Source = keyboard;
        if (Options.AdvertisingIdSource is { } advertising) Device.AdvertisingSource = advertising;
        Input = Options.Input is { } input ? input(this) : Events;
        Renderer = Options.Renderer?.Invoke(this);
        Bind();
        _log = Log.Open(Path.Combine(Device.App.persistentDataPath, Log.FileName), Options.LogToConsole);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>The engine run of the calling code.</summary>
    public static Engine Current => Running.Value;

    /// <summary>Whether the calling code belongs to a running engine.</summary>
    public static bool IsRunning => Running.ValueOrNull is not null;

    public EngineOptions Options { get; }
    public Clock Clock => _run.Clock;
    public SceneManager Scenes { get; }
    public MainThreadContext MainThread => _run.MainThread;
    public int MainThreadId { get; }

    /// <summary>The interface's event system: the input stage the engine makes.</summary>
    public EventSystem Events { get; }

    internal DeviceState Device { get; }
    internal InputState Inputs { get; }
    internal RunningRequests Requests { get; }
    internal GraphicsContext Graphics { get; }

    /// <summary>Frame phase 3: input and pointer events; the interface event system unless the host's options give another (<see cref="EngineOptions.Input"/>).</summary>
    public IFrameStage? Input { get; internal set; }

    /// <summary>Frame phase 6: drawing; the host's options give it (<see cref="EngineOptions.Renderer"/>), else a window host draws the scenes, and a headless host draws nothing.</summary>
    public IFrameStage? Renderer { get; internal set; }

    /// <summary>Raised when the application quits, after the components' quit method: release what the run holds.</summary>
    public event Action? Quitting;

    /// <summary>Set once <see cref="Quit"/> has run; a window host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The static names of the calling code find this run's subsystems from now on.</summary>
    private void Bind()
    {
        _run.Begin();
        DeviceState.Running.Bind(_run, Device);
        InputState.Running.Bind(_run, Inputs);
        RunningRequests.Running.Bind(_run, Requests);
        GraphicsContext.Running.Bind(_run, Graphics);
        SceneManager.Running.Bind(_run, Scenes);
        Running.Bind(_run, this);
    }

    /// <summary>Ends the run: its bindings are void in any code from now on, and dropped from this code's.</summary>
    private void Unbind()
    {
        Running.Unbind(_run);
        SceneManager.Running.Unbind(_run);
        GraphicsContext.Running.Unbind(_run);
        RunningRequests.Running.Unbind(_run);
        InputState.Running.Unbind(_run);
        DeviceState.Running.Unbind(_run);
        _run.End();
    }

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
        Scenes.Routines.ResumeReady();
        Renderer?.Run();
        Clock.inEndOfFrame = true;
        Scenes.Routines.ResumeEndOfFrame();
        Clock.inEndOfFrame = false;
        Scenes.FlushDestroyed();
        Scenes.PerformPendingLoads();
    }

    /// <summary>
    /// The start of the first frame: the first scene's load is requested, the start-up hook runs (it
    /// may request loads of its own), then the requested loads are performed in order.
    /// </summary>
    private void StartUp()
    {
        if (Options.FirstScene is { } first) Scenes.LoadScene(first);
        _started = true;
        if (Options.BeforeFirstScene is { } hook)
        {
            try { hook(this); }
            catch (Exception e) { Log.Exception(e, "The start-up hook failed"); }
        }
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
        _log.Dispose();
        Device.Dispose();
        Unbind();
    }
}
