using Devkit.Serving.Game;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Devkit.Serving.Transfers;
using Microsoft.Extensions.Logging;
using TALVOR;

namespace Devkit.Serving;

/// <summary>
/// The three servers the shell talks to, run together over one root: the resource server serves it,
/// the telemetry collector keeps its database in it (never served) or in the PostgreSQL database it is
/// given, and counts the resource server's transfers there; the game server speaks the demo protocol.
/// Tags are checked with this build's mixing string.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    /// <summary>The servers' names, in <see cref="ListenException.Server"/> and as their loggers' categories.</summary>
    public const string ResourcesName = "resources", TelemetryName = "telemetry", GameName = "game";

    private LocalServers(ResourceServer resources, TelemetryCollector telemetry, GameServer game)
    {
        Resources = resources;
        Telemetry = telemetry;
        Game = game;
    }

    public ResourceServer Resources { get; }
    public TelemetryCollector Telemetry { get; }
    public GameServer Game { get; }

    /// <summary>
    /// Starts the three; the telemetry collector comes last, so its database is made only once every
    /// address is bound. When one fails, those already started are stopped again.
    /// </summary>
    /// <exception cref="ListenException">One of the addresses can't be listened on.</exception>
    public static async Task<LocalServers> StartAsync(ServeOptions options, ILoggerFactory logs, CancellationToken cancellationToken = default)
    {
        var transfers = new TransferLog();
        var resources = await ResourceServer.StartAsync(options.Root, options.Resources, options.Faults, TelemetryStore.Files, logs, cancellationToken, transfers)
            .ConfigureAwait(false);
        GameServer? game = null;
        try
        {
            game = GameServer.Start(options.Game, new DemoProtocol(), options.Heartbeat, logs.CreateLogger(GameName), options.GameLimits);
            var telemetry = await TelemetryCollector.StartAsync(TelemetryStore.Open(options.Store, options.Root), options.Telemetry, options.Shell.TelemetryMixingKey, logs,
                limits: options.TelemetryLimits, transfers: transfers, cancellationToken: cancellationToken).ConfigureAwait(false);
            return new LocalServers(resources, telemetry, game);
        }
        catch
        {
            if (game is not null) await game.DisposeAsync().ConfigureAwait(false);
            await resources.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Stops the three; the collector last, so it counts the resource server's last transfers.</summary>
    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync().ConfigureAwait(false);
        await Resources.DisposeAsync().ConfigureAwait(false);
        await Telemetry.DisposeAsync().ConfigureAwait(false);
    }
}
