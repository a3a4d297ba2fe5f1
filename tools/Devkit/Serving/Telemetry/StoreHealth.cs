using Microsoft.Extensions.Logging;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// Whether the store is answering, with one log line when it stops and one when it answers again,
/// however many calls fail in between. It counts as answering again once it has answered with no
/// failure for <see cref="Steady"/>, so a server going down (whose sessions end one by one, some still
/// answering) or coming up makes one outage, not several.
/// </summary>
internal sealed class StoreHealth(ILogger log, TimeProvider clock)
{
    public static readonly TimeSpan Steady = TimeSpan.FromSeconds(2);

    private readonly Lock _gate = new();
    private volatile bool _down;
    private long _lastFailure;

    /// <summary>A call failed: logs the outage if it is new.</summary>
    public void Failed(StoreUnavailableException e)
    {
        bool started;
        lock (_gate)
        {
            started = !_down;
            _down = true;
            _lastFailure = clock.GetTimestamp();
        }
        if (started) log.LogWarning("{Message}; answering 503 and trying it again at each request until it answers.", e.Message.TrimEnd('.'));
    }

    /// <summary>A call succeeded: logs the end of an outage once the store has answered steadily.</summary>
    public void Succeeded(TelemetryStore store)
    {
        if (!_down) return;
        bool ended;
        lock (_gate)
        {
            ended = _down && clock.GetElapsedTime(_lastFailure) >= Steady;
            if (ended) _down = false;
        }
        if (ended) log.LogInformation("The telemetry store ({Store}) answers again; storing again.", store.Description);
    }
}
