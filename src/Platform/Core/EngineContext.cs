namespace Platform;

/// <summary>
/// The running engine's state, the one process-wide reference of the engine: every subsystem that
/// engine code reaches through a static name (<see cref="Time"/>, <see cref="Screen"/>, <see cref="Prefs"/>,
/// <see cref="App"/>, the pointer and the keyboard, the scene manager, ...) is an instance held here.
/// The engine creates them all when it starts and drops them when it is disposed, so two engines made
/// one after the other share nothing.
/// </summary>
/// <remarks>
/// The subsystems of this layer are fields; those of higher layers are kept by type in slots, so a
/// lower layer never names a higher one. A slot lookup is an array index (<see cref="Slot{T}"/>).
/// </remarks>
internal sealed class EngineContext
{
    internal const string AlreadyRunning = "An engine is already running in this process.";

    private static EngineContext? _current;
    private static int _slotCount;

    private object?[] _slots = new object?[8];

    internal EngineContext(EngineOptions options, int mainThreadId)
    {
        Options = options;
        App = new AppInfo(options);
        Clock = new Clock();
        Screen = new ScreenState();
        MainThread = new MainThreadContext(mainThreadId);
        Prefs = new PrefsStore(Path.Combine(App.persistentDataPath, Platform.Prefs.FileName));
        Set(AdvertisingId.PlatformSource);
    }

    /// <summary>The running engine's state.</summary>
    public static EngineContext Current => _current ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The running engine's state, or null when no engine runs.</summary>
    public static EngineContext? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public AppInfo App { get; }
    public Clock Clock { get; }
    public ScreenState Screen { get; }
    public MainThreadContext MainThread { get; }
    public PrefsStore Prefs { get; }

    /// <summary>Frame phase 3: input and pointer events.</summary>
    public IFrameStage? InputStage { get; set; }

    /// <summary>Frame phase 6: drawing (window mode only).</summary>
    public IFrameStage? RenderStage { get; set; }

    /// <summary>The subsystem of type <typeparamref name="T"/> that the engine registered.</summary>
    public T Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return (i < _slots.Length ? _slots[i] as T : null)
            ?? throw new InvalidOperationException($"The running engine has no {typeof(T).Name}.");
    }

    /// <summary>Registers <paramref name="subsystem"/> as this engine's <typeparamref name="T"/>.</summary>
    public void Set<T>(T subsystem) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = subsystem;
    }

    /// <summary>Makes this the running engine's state; only one engine runs at a time.</summary>
    public void Activate()
    {
        if (Interlocked.CompareExchange(ref _current, this, null) is not null)
            throw new InvalidOperationException(AlreadyRunning);
    }

    /// <summary>Ends this engine's run: its settings store closes and no engine runs any more.</summary>
    public void Deactivate()
    {
        Prefs.Dispose();
        Interlocked.CompareExchange(ref _current, null, this);
    }

    /// <summary>One slot index per subsystem type, handed out on first use.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
