namespace Platform.Web;

/// <summary>
/// The requests of one engine run that are still running, and the main thread their results are
/// handed to. When the engine quits they are aborted, given a moment to drop what they received,
/// finished and released. <see cref="WebRequest.Send"/> uses the calling code's run's.
/// </summary>
internal sealed class RunningRequests(MainThreadContext mainThread)
{
    /// <summary>How long quitting waits for aborted transfers to wind up.</summary>
    private static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(10);

    /// <summary>Bound by the engine for the code that makes it and the work that code starts.</summary>
    internal static readonly RunLocal<RunningRequests> Running = new();

    private readonly HashSet<WebRequest> _requests = new();

    /// <summary>The calling code's run's.</summary>
    public static RunningRequests Current => Running.Value;

    /// <summary>The run's main thread, where a request's end is handed over.</summary>
    public MainThreadContext MainThread => mainThread;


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
