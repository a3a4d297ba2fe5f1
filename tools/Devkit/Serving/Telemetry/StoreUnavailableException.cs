using System.Data.Common;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The store could not be used: unreachable, failing for a reason of its own (a full disk, a server shutting
/// down), or <see cref="Refused"/> this collector; nothing was changed.
/// </summary>
public sealed class StoreUnavailableException(string store, Exception inner, bool refused)
    : DbException($"The telemetry store ({store}) {(refused ? "refused the collector" : "is unavailable")}: {inner.Message.TrimEnd('.')}.", inner)
{
    /// <summary>The store's <see cref="TelemetryStore.Description"/>.</summary>
    public string Store { get; } = store;

    /// <summary>The store answered and refused the collector (its login, or a database that isn't there): at the start, a mistake to report.</summary>
    public bool Refused { get; } = refused;
}
