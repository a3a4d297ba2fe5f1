using Microsoft.Extensions.Logging;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// Whether the store answered its last call, with one log line when it stops answering and one when it
/// answers again, however many calls fail in between.
/// </summary>
internal sealed class StoreHealth(ILogger log)
{
    private int _down;

    /// <summary>A call failed: logs the outage if it is new.</summary>
    public void Failed(StoreUnavailableException e)
    {
        if (Interlocked.Exchange(ref _down, 1) == 0)
            log.LogWarning("{Message}; answering 503 and trying it again at each request until it answers.", e.Message.TrimEnd('.'));
    }

    /// <summary>A call succeeded: logs the end of an outage.</summary>
    public void Succeeded(TelemetryStore store)
    {
        if (Interlocked.Exchange(ref _down, 0) == 1) log.LogInformation("The telemetry store ({Store}) answers again; storing again.", store.Description);
    }
}
