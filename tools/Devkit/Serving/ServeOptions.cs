using System.Net;
using Devkit.Serving.Game;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;

namespace Devkit.Serving;

/// <summary>What <c>serve</c> runs: the served root, the three listening addresses, the resource faults, the heartbeat interval and the telemetry store.</summary>
public sealed record ServeOptions(
    string Root,
    IPEndPoint Resources,
    IPEndPoint Telemetry,
    IPEndPoint Game,
    FaultOptions Faults,
    TimeSpan Heartbeat)
{
    public static readonly IPEndPoint DefaultResources = new(IPAddress.Loopback, 8600);
    public static readonly IPEndPoint DefaultTelemetry = new(IPAddress.Loopback, 8601);
    public static readonly IPEndPoint DefaultGame = new(IPAddress.Loopback, 8602);

    /// <summary>Where the telemetry collector keeps its records.</summary>
    public StoreLocation Store { get; init; } = StoreLocation.Default;

    /// <summary>What one telemetry upload may hold.</summary>
    public TelemetryLimits TelemetryLimits { get; init; } = TelemetryLimits.Default;

    /// <summary>What game clients may hold of the game server's memory.</summary>
    public GameLimits GameLimits { get; init; } = GameLimits.Default;

    /// <summary>The shell served: its resource address and its telemetry's mixing string.</summary>
    public ServedShell Shell { get; init; } = ServedShell.ThisBuild;
}
