/*
 * Runs the resource, telemetry and game servers in one process and keeps them up until something
 * asks them to stop. The option fields declare names, ranges and defaults; the action passes the
 * parsed line through Bind, which builds ServeOptions, and then to RunAsync. RunAsync starts
 * LocalServers, ties the stop signals to one linked token, prints Banner and waits on that token;
 * leaving the block disposes the servers. Banner takes addresses from the running servers where it
 * can, and WhyNotServed compares what is served with what the shell will ask for.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Deployment;
using Devkit.Packing;
using Devkit.Serving;
using Devkit.Serving.Game;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging;
using TALVOR;

namespace Devkit.CommandLine;

/// <summary><c>devkit serve</c>: runs the local servers until interrupted (Ctrl+C, SIGTERM or the caller's token).</summary>
public sealed class ServeCommand : Command
{
    /// <summary>The line printed last once every server listens; <c>./run</c> waits for it.</summary>
    public const string ReadyLine = "Press Ctrl+C to stop.";

    private readonly Terminal _terminal;

    private readonly Option<string> _root = DevkitOptions.Path("--root", "DIR",
        $"The folder to serve, normally pack's OUT/{PackLayout.ServerFolder}; the telemetry collector keeps {TelemetryStore.FileName} in it unless --store names a database.",
        PathCheck.ExistingFolder, $"the folder to serve (pack's OUT/{PackLayout.ServerFolder})", required: true);

    private readonly Option<IPEndPoint> _resources = DevkitOptions.Endpoint("--resources",
        "The resource server: GET and HEAD of the files under the root, with ranges. An ADDR is an IP address or localhost, " +
        "and a port: 127.0.0.1:8600, [::1]:8600, localhost:8600; port 0 takes any free one.", ServeOptions.DefaultResources);

    private readonly Option<IPEndPoint> _telemetry = DevkitOptions.Endpoint("--telemetry",
        $"The telemetry collector: POST uploads to {TelemetryCollector.DevelopmentPath} or {TelemetryCollector.ProductionPath}; GET /records lists them; its dashboard is at /.",
        ServeOptions.DefaultTelemetry);

    private readonly Option<IPEndPoint> _game = DevkitOptions.Endpoint("--game",
        "The game server: the shell's frames and envelopes; C2S_Echo is answered, C2S_Chat goes to every client.", ServeOptions.DefaultGame);

    private readonly Option<StoreLocation> _store = DevkitOptions.Store("--store", "ADDRESS",
        $"Where the telemetry collector keeps its records: a PostgreSQL database, postgres://USER@HOST:PORT/DATABASE or a connection string " +
        $"(the password from PGPASSWORD or ~/.pgpass), which several collectors can share. [default: SQLite, {TelemetryStore.FileName} in the root]");

    /// <summary>
    /// The range is 0.001 to 86400 seconds, so zero and negative intervals are refused before Bind
    /// makes a TimeSpan of the value.
    /// </summary>
    private readonly Option<double> _heartbeat = DevkitOptions.Number("--heartbeat", "SECONDS",
        "Seconds between the S2C_HeartBeat sent to every game client.", GameServer.DefaultHeartbeat.TotalSeconds, 0.001, 24 * 60 * 60);

    private readonly Option<double> _failRate = DevkitOptions.Number("--fail-rate", "P",
        "The share (0 to 1) of file requests answered 503, spread evenly and the same every run.", 0, 0, 1);

    /// <summary>
    /// Absent and 0 differ: leaving the option out gives null, which is off, while 0 is an accepted
    /// byte count.
    /// </summary>
    private readonly Option<long?> _dropAfter = DevkitOptions.Whole("--drop-after", "BYTES",
        "Cut file responses' connections after this many body bytes (each one, or the share --drop-rate gives). [default: off]", 0);

    private readonly Option<double> _dropRate = DevkitOptions.Number("--drop-rate", "P",
        "The share (0 to 1) of file responses cut at --drop-after, which it needs; which ones are drawn from --fault-seed.",
        FaultOptions.EveryResponse, 0, 1);

    private readonly Option<double> _corruptRate = DevkitOptions.Number("--corrupt-rate", "P",
        "The share (0 to 1) of file responses with one byte changed, length kept; which ones and which byte are drawn from --fault-seed.", 0, 0, 1);

    private readonly Option<long?> _faultSeed = DevkitOptions.Whole("--fault-seed", "N",
        "The whole number seeding --drop-rate's and --corrupt-rate's draws: the same seed and order of requests give the same faults.",
        0, FaultOptions.DefaultSeed);

    private readonly Option<long?> _throttle = DevkitOptions.Whole("--throttle", "BYTES_PER_S",
        "Send each file response at most this many bytes per second. [default: off]", 1);

    /// <summary>
    /// The ceiling of int.MaxValue is what makes the cast to int in Bind exact. Without it
    /// 4294967297 would pass as a long and, in an unchecked cast, turn into 1. The other options
    /// that Bind casts to int carry the same ceiling, and a new one needs it too.
    /// </summary>
    private readonly Option<long?> _telemetryMaxJson = DevkitOptions.Whole("--telemetry-max-json", "BYTES",
        "Most bytes of JSON text one telemetry upload inflates to, and most it stores (its identity once per record); " +
        "inflating stops there and the upload is refused with 413.", 1, TelemetryLimits.DefaultMaxJsonBytes, int.MaxValue);

    private readonly Option<long?> _telemetryMaxRecords = DevkitOptions.Whole("--telemetry-max-records", "N",
        "Most records in one telemetry upload (the shell sends at most 5); one with more is refused with 413.", 1, TelemetryLimits.DefaultMaxRecords, int.MaxValue);

    private readonly Option<long?> _telemetryMaxField = DevkitOptions.Whole("--telemetry-max-field", "BYTES",
        "Most bytes in one text field of a telemetry upload; one with a longer field is refused with 413.", 1, TelemetryLimits.DefaultMaxFieldBytes, int.MaxValue);

    /// <summary>
    /// Needs no int.MaxValue ceiling, since Bind passes the long on without a cast; the same goes
    /// for --game-partial-frames.
    /// </summary>
    private readonly Option<long?> _gameSendQueue = DevkitOptions.Whole("--game-send-queue", "BYTES",
        "Most bytes of frames queued for one game client that it has not read; a client over it (one that sends but does not read) is disconnected.",
        1, GameLimits.DefaultSendQueueBytes);

    private readonly Option<double> _gameStall = DevkitOptions.Number("--game-stall", "SECONDS",
        "Seconds a game client's partial frame may go without growing before the client is disconnected.",
        GameLimits.DefaultFrameStall.TotalSeconds, 0.001, 24 * 60 * 60);

    private readonly Option<long?> _gameMaxClients = DevkitOptions.Whole("--game-max-clients", "N",
        "Most game clients connected at once; a connection past it is closed at once.", 1, GameLimits.DefaultMaxClients, int.MaxValue);

    private readonly Option<long?> _gamePartialFrames = DevkitOptions.Whole("--game-partial-frames", "BYTES",
        "Most bytes of partial frames all game clients hold together; past it, the clients whose partial frames held the most for the longest are disconnected.",
        1, GameLimits.DefaultPartialFrameBytes);

    private readonly Option<bool> _quiet = DevkitOptions.Flag("--quiet", "Log only warnings and errors, not each request.");

    private readonly Option<string> _settings = DevkitOptions.Path("--settings", "FILE",
        "The deployment settings file of the shell served (./release makes that shell): the telemetry collector checks uploads with its " +
        "TelemetryMixingKey, and the banner names the address it asks for. [default: this build's development settings]",
        PathCheck.ExistingFile, "the deployment settings file");

    public ServeCommand(Terminal terminal)
        : base("serve", "Run the resource server, the telemetry collector and the game server over one folder until Ctrl+C.")
    {
        _terminal = terminal;
        foreach (var option in new Option[] { _root, _resources, _telemetry, _game, _store, _heartbeat, _failRate, _dropAfter, _dropRate, _corruptRate, _faultSeed, _throttle, _telemetryMaxJson, _telemetryMaxRecords, _telemetryMaxField, _gameSendQueue, _gameStall, _gameMaxClients, _gamePartialFrames, _quiet, _settings })
            Add(option);
        // Checks what no single option can: --drop-rate 0.5 alone is an error, while --drop-after
        // 1000 alone is accepted and leaves the rate at FaultOptions.EveryResponse.
        Validators.Add(command =>
        {
            if (command.GetResult(_dropRate) is not null && command.GetResult(_dropAfter) is null)
                command.AddError("--drop-rate needs --drop-after: it is the share of file responses cut after that many body bytes.");
        });
        SetAction((result, cancellationToken) =>
        {
            var (options, quiet) = Bind(result);
            return RunAsync(options, quiet, cancellationToken);
        });
    }

    /// <summary>The servers' options and <c>--quiet</c> of a parsed command line without errors.</summary>
    public (ServeOptions Options, bool Quiet) Bind(ParseResult result) => (new ServeOptions(
        Root: result.GetRequiredValue(_root),
        Resources: result.GetRequiredValue(_resources),
        Telemetry: result.GetRequiredValue(_telemetry),
        Game: result.GetRequiredValue(_game),
        Faults: new FaultOptions(
            FailRate: result.GetValue(_failRate),
            DropAfter: result.GetValue(_dropAfter),
            Throttle: result.GetValue(_throttle),
            DropRate: result.GetValue(_dropRate),
            CorruptRate: result.GetValue(_corruptRate),
            Seed: result.GetValue(_faultSeed) ?? FaultOptions.DefaultSeed),
        Heartbeat: TimeSpan.FromSeconds(result.GetValue(_heartbeat)))
    {
        // An absent --store gives null and falls back here. The limits below use !.Value instead
        // because their options have defaults, so a value is there even when nothing was typed.
        Store = result.GetValue(_store) ?? StoreLocation.Default,
        TelemetryLimits = new TelemetryLimits(
            MaxJsonBytes: (int)result.GetValue(_telemetryMaxJson)!.Value,
            MaxRecords: (int)result.GetValue(_telemetryMaxRecords)!.Value,
            MaxFieldBytes: (int)result.GetValue(_telemetryMaxField)!.Value),
        GameLimits = new GameLimits(
            SendQueueBytes: result.GetValue(_gameSendQueue)!.Value,
            FrameStall: TimeSpan.FromSeconds(result.GetValue(_gameStall)),
            MaxClients: (int)result.GetValue(_gameMaxClients)!.Value,
            PartialFrameBytes: result.GetValue(_gamePartialFrames)!.Value),
        Shell = result.GetValue(_settings) is string settings ? ServedShell.Of(SettingsFile.Read(settings)) : ServedShell.ThisBuild,
    }, result.GetValue(_quiet));

    /// <summary>
    /// Starts the servers and prints where they are, then logs until <paramref name="stop"/>, Ctrl+C or SIGTERM.
    /// An address that can't be listened on is one line naming the server and its option, and exit code 2.
    /// </summary>
    public async Task<int> RunAsync(ServeOptions options, bool quiet, CancellationToken stop)
    {
        // Declared outside the servers' block so that it is disposed after them, and they can
        // still log while they shut down.
        using var logs = LoggerFactory.Create(b =>
        {
            b.AddProvider(new LineLogger(_terminal.Out));
            b.SetMinimumLevel(quiet ? LogLevel.Warning : LogLevel.Information);
            // A matching category filter takes the place of the minimum level, and the longest
            // matching prefix wins: framework messages below Warning stay out even without
            // --quiet, and the Kestrel filter below overrides this one for its own categories.
            b.AddFilter("Microsoft", LogLevel.Warning);
            // Each response cut by --drop-after ends short of its length, which Kestrel reports as an application error.
            if (options.Faults.Cuts) b.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Critical);
        });
        LocalServers servers;
        try
        {
            // Only the start is inside this try, so a ListenException becomes a message and an
            // exit code, while other exceptions pass to the caller.
            servers = await LocalServers.StartAsync(options, logs, stop);
        }
        catch (ListenException e)
        {
            _terminal.Error.WriteLine($"devkit serve: the {e.Server} server can't listen on {e.Endpoint}: {e.Reason}; " +
                                      $"give it another address with {AddressOption(e.Server).Name}.");
            return DevkitCommand.UsageError;
        }
        // Disposes the servers on each way out, also when printing the banner throws. On a normal
        // stop this comes after the last line is written.
        await using (servers)
        {
            using var stopping = CancellationTokenSource.CreateLinkedTokenSource(stop);
            ConsoleCancelEventHandler interrupt = (_, e) =>
            {
                // Without this the runtime ends the process once the handlers return, and the
                // servers would not be disposed.
                e.Cancel = true;
                stopping.Cancel();
            };
            // CancelKeyPress is a static event that outlives this call, hence the removal in
            // finally: a handler left behind would call Cancel on a disposed source at the next
            // Ctrl+C, which throws.
            Console.CancelKeyPress += interrupt;
            try
            {
                // Registered before the banner, since a caller waiting for ReadyLine may send
                // SIGTERM as soon as it sees it. The registration ends with the try block, before
                // the source it cancels is disposed.
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
                {
                    c.Cancel = true;
                    stopping.Cancel();
                });
                foreach (var line in Banner(options, servers)) _terminal.Out.WriteLine(line);
                // Does not complete by itself; the way on is cancellation of the linked token,
                // which the filtered catch below treats as a normal end, so the exit code is 0.
                await Task.Delay(Timeout.Infinite, stopping.Token);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested) { }
            finally
            {
                Console.CancelKeyPress -= interrupt;
            }
            _terminal.Out.WriteLine("Stopping.");
        }
        return 0;
    }

    /// <summary>
    /// The last arm takes any name that is not the resource or telemetry server's, so a new server
    /// needs an arm of its own, or its listen error would point the user to --game.
    /// </summary>
    private Option<IPEndPoint> AddressOption(string server) => server switch
    {
        LocalServers.ResourcesName => _resources,
        LocalServers.TelemetryName => _telemetry,
        _ => _game,
    };

    /// <summary>
    /// Where the servers are: each address, the version file of every region folder under the root, the
    /// one this build's shell asks for (and why it would not find it here), and last <see cref="ReadyLine"/>.
    /// </summary>
    private static IEnumerable<string> Banner(ServeOptions options, LocalServers servers)
    {
        string root = Path.GetFullPath(options.Root);
        Uri resources = servers.Resources.Address;
        yield return $"Resources  {resources} serving {root}";
        // Keeps the folders that hold a version file at the place PackLayout gives. Ordinal order
        // makes the listing independent of culture and file system: 10 comes before 2.
        var regions = Directory.EnumerateDirectories(root)
            .Select(Path.GetFileName)
            .Where(region => File.Exists(Path.Combine(root, PackLayout.TreePath(region!), PackLayout.VersionFile)))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var region in regions) yield return $"           {VersionFileUrl(resources, region!)}";
        if (regions.Count == 0) yield return $"           no region folder with {PackLayout.TreePath("REGION")}/{PackLayout.VersionFile} in it yet";
        yield return $"Telemetry  {servers.Telemetry.Address}  (POST {TelemetryCollector.DevelopmentPath} or {TelemetryCollector.ProductionPath}; GET /records)";
        yield return $"           records in {servers.Telemetry.Store.Description}";
        yield return $"Dashboard  {servers.Telemetry.Address}";
        // Three decimals are enough for the option's least value: 30 prints as 30, and 0.001 as
        // 0.001 rather than 0.
        yield return $"Game       {servers.Game.Endpoint}  (heartbeat every {options.Heartbeat.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s)";
        if (options.Faults.InjectsAny) yield return $"Faults     {Describe(options.Faults)}";
        string shellAsks = options.Shell.VersionFileUrl(PackLayout.Platform, PackLayout.VersionFile);
        // The address comes from the option, so WhyNotServed can recognise a wildcard, but the
        // port comes from the running server, because the option may hold port 0.
        string? missing = WhyNotServed(options.Shell, shellAsks, new IPEndPoint(options.Resources.Address, resources.Port), regions);
        yield return $"Shell      {options.Shell.Name} asks for {shellAsks}{(missing is null ? "" : $" (not served here: {missing})")}";
        yield return ReadyLine;
    }

    /// <summary>
    /// The leading slash makes the path start at the server's root, and AbsoluteUri escapes what a
    /// folder name may hold, so a space comes out as %20.
    /// </summary>
    private static string VersionFileUrl(Uri server, string region) => new Uri(server, $"/{PackLayout.TreePath(region)}/{PackLayout.VersionFile}").AbsoluteUri;

    /// <summary>
    /// Gives the first obstacle in the order scheme, address, region, or null when none is found.
    /// The region is worth checking only once the shell would reach this server at all.
    /// </summary>
    private static string? WhyNotServed(ServedShell shell, string shellAsks, IPEndPoint served, IReadOnlyCollection<string?> regions)
    {
        var url = new Uri(shellAsks);
        if (url.Scheme != Uri.UriSchemeHttp) return $"it uses {url.Scheme}, for region {shell.RegionId}";
        var host = DevkitOptions.ParseEndpoint(url.Authority);
        // The port must match in each case: 8600 does not meet 8601. The address must be equal
        // too, unless the server listens on the IPv4 or IPv6 wildcard. A host that ParseEndpoint
        // turns into null counts as another address.
        bool sameAddress = host is not null && host.Port == served.Port
            && (host.Address.Equals(served.Address) || served.Address.Equals(IPAddress.Any) || served.Address.Equals(IPAddress.IPv6Any));
        if (!sameAddress) return $"its ResourceHost is {shell.ResourceHost}";
        if (!regions.Contains(shell.RegionId)) return $"no {shell.RegionId}/ under the root";
        return null;
    }

    /// <summary>
    /// Each entry is null when its fault is off, and the filter at the end drops those before
    /// joining. A DropRate of 0.25 with DropAfter 1000 reads "25% of connections cut after 1000
    /// body bytes"; at a rate of 1 the share is left out.
    /// </summary>
    private static string Describe(FaultOptions f) => string.Join(", ", new[]
    {
        f.FailRate > 0 ? $"{Percent(f.FailRate)} of file requests answered 503" : null,
        f.Cuts ? $"{(f.DropRate < 1 ? Percent(f.DropRate) + " of " : "")}connections cut after {f.DropAfter} body bytes" : null,
        f.CorruptRate > 0 ? $"{Percent(f.CorruptRate)} of file responses with one byte changed" : null,
        f.Throttle is long t ? $"bodies throttled to {t} bytes/s" : null,
        f.UsesSeed ? $"fault seed {f.Seed}" : null,
    }.Where(s => s is not null));

    /// <summary>
    /// The % in the format multiplies by 100, and up to three decimals are kept: 0.125 prints as
    /// 12.5%, while 0.000001, which is 0.0001 percent, rounds to 0%.
    /// </summary>
    private static string Percent(double rate) => rate.ToString("0.###%", CultureInfo.InvariantCulture);
}
