namespace Platform.Web;

/// <summary>
/// The requests of one engine that are still running. When the engine quits they are aborted, given
/// a moment to drop what they received, finished and released.
/// </summary>
internal sealed class RunningRequests
{
    /// <summary>How long quitting waits for aborted transfers to wind up.</summary>
    private static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(10);

    private readonly HashSet<WebRequest> _requests = new();

    /// <summary>The running engine's.</summary>
    public static RunningRequests Current => EngineContext.Current.Get<RunningRequests>();

    public void Add(WebRequest request) => _requests.Add(request);

    public void Remove(WebRequest request) => _requests.Remove(request);

    /// <summary>Aborts every running request and waits a while for its transfer to wind up (the engine quits).</summary>
    public void AbortAll()
    {
        if (_requests.Count == 0) return;
        var requests = _requests.ToArray();
        foreach (var r in requests) r.Abort();
        var runs = requests.Select(r => r.TransferRun!).ToArray();
        if (!Task.WaitAll(runs, QuitGrace))
            Log.Warning($"{runs.Count(t => !t.IsCompleted)} web request(s) were still winding up when the engine quit.");
        foreach (var r in requests)
        {
            r.FinishTransfer();
            r.Dispose();
        }
    }
}
