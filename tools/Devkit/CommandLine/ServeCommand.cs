using System.Globalization;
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
        "             [--fail-rate P] [--drop-after BYTES [--drop-rate P]] [--corrupt-rate P] [--fault-seed N]\n" +
        "             [--throttle BYTES_PER_S]\n" +
        "    faults on file responses, rates from 0 to 1:\n" +
        "    --fail-rate P           answer that share of file requests 503, spread evenly, the same every run\n" +
        "    --drop-after BYTES      cut file responses after that many body bytes\n" +
        "    --drop-rate P           the share of file responses cut (default 1: all)\n" +
        "    --corrupt-rate P        change one byte in that share of file responses, length kept\n" +
        "    --fault-seed N          seed of which responses are cut or changed, and where (default 0)\n" +
        "    --throttle BYTES_PER_S  send each file response at most that fast";

    private static readonly string[] Known =
        ["root", "resources", "telemetry", "game", "heartbeat", "fail-rate", "drop-after", "drop-rate", "corrupt-rate", "fault-seed", "throttle"];

    public static ServeOptions Parse(IReadOnlyList<string> args)
    {
        var o = Options.Parse(args, Known);
        long? dropAfter = o.Whole("drop-after", 0);
        if (dropAfter is null && o.Text("drop-rate") is not null)
            throw new UsageException("--drop-rate needs --drop-after: it is the share of file responses cut after that many body bytes.");
        return new ServeOptions(
            Root: o.Required("root"),
            Resources: o.Endpoint("resources", ServeOptions.DefaultResources),
            Telemetry: o.Endpoint("telemetry", ServeOptions.DefaultTelemetry),
            Game: o.Endpoint("game", ServeOptions.DefaultGame),
            Faults: new FaultOptions(
                FailRate: o.Number("fail-rate", 0, 0, 1),
                DropAfter: dropAfter,
                Throttle: o.Whole("throttle", 1),
                DropRate: o.Number("drop-rate", FaultOptions.EveryResponse, 0, 1),
                CorruptRate: o.Number("corrupt-rate", 0, 0, 1),
                Seed: o.Whole("fault-seed", 0) ?? FaultOptions.DefaultSeed),
            Heartbeat: TimeSpan.FromSeconds(o.Number("heartbeat", GameServer.DefaultHeartbeat.TotalSeconds, 0.001, 24 * 60 * 60)));
    }

    public static async Task<int> RunAsync(ServeOptions options)
    {
        using var logs = LoggerFactory.Create(b =>
        {
            b.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
            b.AddFilter("Microsoft", LogLevel.Warning);
            // Each response cut by --drop-after ends short of its length, which Kestrel reports as an application error.
            if (options.Faults.Cuts) b.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Critical);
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
        if (options.Faults.InjectsAny) Console.WriteLine($"Faults     {Describe(options.Faults)}");
        Console.WriteLine("Press Ctrl+C to stop.");
        await stop.Task;
        Console.WriteLine("Stopping.");
        return 0;
    }

    private static string Describe(FaultOptions f) => string.Join(", ", new[]
    {
        f.FailRate > 0 ? $"{Percent(f.FailRate)} of file requests answered 503" : null,
        f.Cuts ? $"{(f.DropRate < 1 ? Percent(f.DropRate) + " of " : "")}connections cut after {f.DropAfter} body bytes" : null,
        f.CorruptRate > 0 ? $"{Percent(f.CorruptRate)} of file responses with one byte changed" : null,
        f.Throttle is long t ? $"bodies throttled to {t} bytes/s" : null,
        f.UsesSeed ? $"fault seed {f.Seed}" : null,
    }.Where(s => s is not null));

    private static string Percent(double rate) => rate.ToString("0.###%", CultureInfo.InvariantCulture);
}
