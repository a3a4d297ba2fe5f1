namespace Platform.Scenes;

/// <summary>Keeps every running routine and resumes those whose wait is over, in the order they started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();

    /// <summary>The running engine's.</summary>
    public static RoutineScheduler Current => EngineContext.Current.Get<RoutineScheduler>();

    public int Count => _running.Count;

    public void Add(Routine r) => _running.Add(r);

    /// <summary>Resumes routines whose wait is over (frame phase 5).</summary>
    public void ResumeReady(Clock clock)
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
    public void ResumeEndOfFrame(Clock clock)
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
