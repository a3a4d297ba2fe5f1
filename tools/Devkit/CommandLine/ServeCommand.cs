using System.Runtime.InteropServices;
using Devkit.Serving;
using Devkit.Serving.Game;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging;

namespace Devkit.CommandLine;

/// <summary><c>devkit serve</c>: runs the local servers until interrupted (Ctrl+C or SIGTERM).</summary>
public static class ServeCommand
{
    public const string Usage =
        "devkit serve --root DIR [--resources ADDR] [--telemetry ADDR] [--game ADDR] [--heartbeat SECONDS]\n" +
        "             [--fail-rate P] [--drop-after BYTES] [--throttle BYTES_PER_S]";

    private static readonly string[] Known = ["root", "resources", "telemetry", "game", "heartbeat", "fail-rate", "drop-after", "throttle"];

    public static ServeOptions Parse(IReadOnlyList<string> args)
    {
        var o = Options.Parse(args, Known);
        return new ServeOptions(
            Root: o.Required("root"),
            Resources: o.Endpoint("resources", ServeOptions.DefaultResources),
            Telemetry: o.Endpoint("telemetry", ServeOptions.DefaultTelemetry),
            Game: o.Endpoint("game", ServeOptions.DefaultGame),
            Faults: new FaultOptions(
                FailRate: o.Number("fail-rate", 0, 0, 1),
                DropAfter: o.Whole("drop-after", 0),
                Throttle: o.Whole("throttle", 1)),
            Heartbeat: TimeSpan.FromSeconds(o.Number("heartbeat", GameServer.DefaultHeartbeat.TotalSeconds, 0.001, 24 * 60 * 60)));
    }

    public static async Task<int> RunAsync(ServeOptions options)
    {
        using var logs = LoggerFactory.Create(b =>
        {
            b.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
            b.AddFilter("Microsoft", LogLevel.Warning);
            // Each response cut by --drop-after ends short of its length, which Kestrel reports as an application error.
            if (options.Faults.DropAfter is not null) b.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Critical);
        });
        await using var servers = await LocalServers.StartAsync(options, logs);

        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.TrySetResult();
        });

        Console.WriteLine($"Resources  {servers.Resources.Address} serving {Path.GetFullPath(options.Root)}");
        Console.WriteLine($"Telemetry  {servers.Telemetry.Address}  (POST {TelemetryCollector.DevelopmentPath} or {TelemetryCollector.ProductionPath}; GET /records)");
        Console.WriteLine($"Game       {servers.Game.Endpoint}  (heartbeat every {options.Heartbeat.TotalSeconds:0.###} s)");
        if (options.Faults != FaultOptions.None) Console.WriteLine($"Faults     {Describe(options.Faults)}");
        Console.WriteLine("Press Ctrl+C to stop.");
        await stop.Task;
        Console.WriteLine("Stopping.");
        return 0;
    }

    private static string Describe(FaultOptions f) => string.Join(", ", new[]
    {
        f.FailRate > 0 ? $"{f.FailRate:P0} of file requests answered 503" : null,
        f.DropAfter is long d ? $"connections cut after {d} body bytes" : null,
        f.Throttle is long t ? $"bodies throttled to {t} bytes/s" : null,
    }.Where(s => s is not null));
}
