namespace Platform.Core;

/// <summary>
/// The core of one engine run: its frame clock and its main thread's context. The engine makes it first, and every subsystem of the run that needs the clock or the main
/// thread is given it; <see cref="Time"/> reads the calling code's run's clock.
/// </summary>
internal sealed class EngineContext
{
    internal const string NoEngine = "No engine is running.";
    internal const string AlreadyRunning = "An engine is already running here.";

    private static readonly RunLocal<EngineContext> Running = new();

    internal EngineContext(int mainThreadId)
    {
        Clock = new Clock();
        MainThread = new MainThreadContext(mainThreadId);
    }

    /// <summary>The calling code's run.</summary>
    public static EngineContext Current => Running.Value;

    public Clock Clock { get; }
    public MainThreadContext MainThread { get; }

    /// <summary>True from <see cref="Begin"/> to <see cref="End"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Starts the run: the static names of the calling code read it from now on.</summary>
    public void Begin()
    {
        IsRunning = true;
        Running.Bind(this, this);
    }

    /// <summary>Ends the run: every layer's binding to it is void from now on, in any code.</summary>
    public void End()
    {
        IsRunning = false;
        Running.Unbind(this);
    }
}
