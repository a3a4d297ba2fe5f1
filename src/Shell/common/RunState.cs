using System.Runtime.CompilerServices;
using Platform.Hosting;

namespace TALVOR;

/// <summary>
/// One part of the shell's state that belongs to an engine run: made the first time the run's code
/// needs it, and released when the run quits (<see cref="Engine.Quitting"/>), so nothing of one run is
/// carried into the next and runs side by side share nothing. The static names the game API fixes
/// (<c>ScriptHost.Instance</c>, <c>LoadAB.Instance</c>, <c>Version.resver</c>, ...) read the calling
/// code's run's, as the engine's static names do.
/// </summary>
internal sealed class RunState<T>(Func<T> make, Action<T>? release = null) where T : class
{
    private readonly ConditionalWeakTable<Engine, T> _byRun = new();

    /// <summary>The calling code's run's, made now if it has none; refused with "No engine is running." without a run.</summary>
    public T Current => For(Engine.Current);

    /// <summary>The calling code's run's if it was made; null when there is none or no engine runs.</summary>
    public T? Existing => Engine.IsRunning && _byRun.TryGetValue(Engine.Current, out var state) ? state : null;

    /// <summary>The run of <paramref name="engine"/>'s, made now if it has none. A run that has quit keeps nothing more.</summary>
    public T For(Engine engine)
    {
        if (_byRun.TryGetValue(engine, out var state)) return state;
        state = make();
        if (engine.QuitRequested) return state;
        _byRun.Add(engine, state);
        engine.Quitting += () =>
        {
            _byRun.Remove(engine);
            try { release?.Invoke(state); }
            catch (Exception e) { Log.Exception(e, $"Releasing the run's {typeof(T).Name} failed"); }
        };
        return state;
    }
}
