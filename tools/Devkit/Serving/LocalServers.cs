using Devkit.Serving.Game;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging;
using TALVOR;

namespace Devkit.Serving;

/// <summary>
/// The three servers the shell talks to, run together over one root: the resource server serves it,
/// the telemetry collector keeps its database in it (never served), the game server speaks the
/// demo protocol. Tags are checked with this build's mixing string.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    private LocalServers(ResourceServer resources, TelemetryCollector telemetry, GameServer game)
    {
        Resources = resources;
        Telemetry = telemetry;
        Game = game;
    }

    public ResourceServer Resources { get; }
    public TelemetryCollector Telemetry { get; }
    public GameServer Game { get; }

    public static async Task<LocalServers> StartAsync(ServeOptions options, ILoggerFactory logs, CancellationToken cancellationToken = default)
    {
        var resources = await ResourceServer.StartAsync(options.Root, options.Resources, options.Faults, TelemetryStore.Files, logs, cancellationToken)
            .ConfigureAwait(false);
        TelemetryCollector? telemetry = null;
        try
        {
            telemetry = await TelemetryCollector.StartAsync(options.Root, options.Telemetry, BuildInfo.TelemetryMixingKey, logs, cancellationToken: cancellationToken)
                .ConfigureAwait(false);
            var game = GameServer.Start(options.Game, new DemoProtocol(), options.Heartbeat, logs.CreateLogger("game"));
            return new LocalServers(resources, telemetry, game);
        }
        catch
        {
            if (telemetry is not null) await telemetry.DisposeAsync().ConfigureAwait(false);
            await resources.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync().ConfigureAwait(false);
        await Telemetry.DisposeAsync().ConfigureAwait(false);
        await Resources.DisposeAsync().ConfigureAwait(false);
    }
}
