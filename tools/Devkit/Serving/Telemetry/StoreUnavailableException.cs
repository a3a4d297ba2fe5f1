namespace Devkit.Serving.Telemetry;

/// <summary>The store could not be reached, or failed for a reason of its own (a full disk, a server shutting down); nothing was changed.</summary>
public sealed class StoreUnavailableException(string store, Exception inner)
    : Exception($"The telemetry store ({store}) is unavailable: {inner.Message}", inner)
{
    /// <summary>The store's <see cref="TelemetryStore.Description"/>.</summary>
    public string Store { get; } = store;
}
