namespace Platform.Scenes;

/// <summary>
/// Keeps every running routine of a scene manager and resumes those whose wait is over, in the order
/// they started, on the run's clock; a script iterator a routine yields runs through the script hooks.
/// </summary>
internal sealed class RoutineScheduler(Clock clock, ScriptHooks hooks)
{
    private readonly List<Routine> _running = new();

    public Clock Clock => clock;
    public ScriptHooks Hooks => hooks;

    public int Count => _running.Count;

    public void Add(Routine r) => _running.Add(r);

    /// <summary>Resumes routines whose wait is over (frame phase 5).</summary>
    public void ResumeReady()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsDone && !r.WaitsForEndOfFrame && r.IsReady(clock)) r.Step();
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the frame (frame phase 7).</summary>
    public void ResumeEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.IsReadyAtEndOfFrame(clock)) r.Step();
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone) _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
