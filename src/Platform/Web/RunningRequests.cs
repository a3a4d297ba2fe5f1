using System.Runtime.CompilerServices;

namespace Platform.Web;

/// <summary>
/// The requests of one engine that are still running. When the engine quits they are aborted, given
/// a moment to drop what they received, finished and released.
/// </summary>
internal sealed class RunningRequests
{
    /// <summary>How long quitting waits for aborted transfers to wind up.</summary>
    private static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(10);

    private static readonly ConditionalWeakTable<Engine, RunningRequests> PerEngine = new();

    private readonly HashSet<WebRequest> _requests = new();

    public static RunningRequests Of(Engine engine) =>
        PerEngine.GetValue(engine, static e =>
        {
            var running = new RunningRequests();
            e.Quitting += running.AbortAll;
            return running;
        });

    public void Add(WebRequest request) => _requests.Add(request);

    public void Remove(WebRequest request) => _requests.Remove(request);

    private void AbortAll()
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
