using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Devkit.CommandLine;
using Devkit.Serving;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Devkit.Tests.Serving;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Tests.CommandLine;

public sealed class ServeCommandTests
{
    /// <summary>
    /// A zero lifetime keeps connections from being reused, so this shared client can't send a
    /// request over one left from a server that has since stopped.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });

    [Theory]
    [InlineData("resources")]
    [InlineData("telemetry")]
    [InlineData("game")]
    public async Task APortInUseIsOneLineNamingTheServerAndItsOptionAndNothingIsWritten(string server)
    {
        using var root = new TempFolder();
        // The listener stays open until the test ends, so the address is still in use for the
        // direct start at the end as well.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var busy = (IPEndPoint)taken.LocalEndpoint;
        var addresses = new Dictionary<string, IPEndPoint>
        {
            ["resources"] = FreePort(), ["telemetry"] = FreePort(), ["game"] = FreePort(),
        };
        // The ports of the two other servers are kept apart, because they must be bindable again
        // once the command has failed.
        var free = addresses.Where(a => a.Key != server).Select(a => a.Value).ToList();
        addresses[server] = busy;
        var terminal = new CapturedTerminal();

        int exitCode = await new DevkitCommand(terminal.Terminal).RunAsync(
            ["serve", "--root", root.Path, .. addresses.SelectMany(a => new[] { "--" + a.Key, a.Value.ToString() })]).Within();

        Assert.Equal(2, exitCode);
        Assert.Equal([$"devkit serve: the {server} server can't listen on {busy}: the address is already in use; give it another address with --{server}."],
            terminal.ErrorLines);
        Assert.Empty(terminal.OutLines);
        Assert.Empty(Directory.EnumerateFileSystemEntries(root.Path));
        // The servers that had started are stopped again: their ports are free.
        foreach (var endpoint in free)
        {
            // Binding throws if a server still listens on the endpoint, so reaching the end of the
            // loop is the check.
            using var again = new TcpListener(endpoint);
            again.Start();
        }
        // The same clash is started without the command, to show that the exception itself carries
        // the server's name and the endpoint that the error line is made from.
        var options = new ServeOptions(root.Path, addresses["resources"], addresses["telemetry"], addresses["game"], FaultOptions.None, TimeSpan.FromHours(1));
        var e = await Assert.ThrowsAsync<ListenException>(() => LocalServers.StartAsync(options, NullLoggerFactory.Instance));
        Assert.Equal((server, busy), (e.Server, e.Endpoint));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ItPrintsWhereEverythingIsThenOneLinePerRequestUnlessQuiet(bool quiet)
    {
        using var root = new TempFolder();
        root.Write("000001/down/android/info.txt", "{}\n");
        root.Write("000002/down/android/info.txt", "{}\n");
        root.Write("notes/readme.txt", "not a region");
        var terminal = new CapturedTerminal();
        using var stop = new CancellationTokenSource();
        string[] args = ["serve", "--root", root.Path, "--resources", "localhost:0", "--telemetry", "127.0.0.1:0", "--game", "127.0.0.1:0"];

        var run = new DevkitCommand(terminal.Terminal).RunAsync(quiet ? [.. args, "--quiet"] : args, stop.Token);
        await terminal.WaitForLineAsync(line => line == ServeCommand.ReadyLine).Within();

        var banner = terminal.OutLines;
        var resources = new Uri(Regex.Match(banner[0], @"^Resources  (http://127\.0\.0\.1:\d+/) serving (.+)$").Groups[1].Value);
        Assert.EndsWith($"serving {root.Path}", banner[0]);
        Assert.Equal([$"           {resources}000001/down/android/info.txt", $"           {resources}000002/down/android/info.txt"], banner[1..3]);
        Assert.StartsWith("Telemetry  http://127.0.0.1:", banner[3]);
        var telemetry = new Uri(banner[3].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        Assert.Equal($"           records in SQLite {root[TelemetryStore.FileName]}", banner[4]);
        Assert.Equal($"Dashboard  {telemetry}", banner[5]);
        Assert.StartsWith("Game       127.0.0.1:", banner[6]);
        Assert.Matches(@"^Shell      the shell of this build asks for http://[^ ]+/\d+/down/android/info\.txt", banner[7]);
        Assert.Equal(ServeCommand.ReadyLine, banner[^1]);

        Assert.Equal("{}\n", await Http.GetStringAsync(new Uri(resources, "/000001/down/android/info.txt?t=1")));
        Assert.Equal("[]", await Http.GetStringAsync(new Uri(telemetry, "/records")));
        var (status, _) = await RawHttp.GetAsync(resources, "/../secret.txt");
        Assert.Equal(400, status);
        const string Time = @"^\d\d:\d\d:\d\d ";
        await terminal.WaitForLineAsync(line => Regex.IsMatch(line, Time + @"resources warning: GET /\.\./secret\.txt 400 0 bytes [\d.]+ ms \(refused: ")).Within();
        stop.Cancel();
        Assert.Equal(0, await run.Within());

        var lines = terminal.OutLines;
        Assert.Equal("Stopping.", lines[^1]);
        Assert.Equal(quiet ? 0 : 1, lines.Count(line => Regex.IsMatch(line, Time + @"resources GET /000001/down/android/info\.txt\?t=1 200 3 bytes [\d.]+ ms$")));
        Assert.Equal(quiet ? 0 : 1, lines.Count(line => Regex.IsMatch(line, Time + @"telemetry GET /records 200 2 bytes [\d.]+ ms$")));
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port. The endpoint is read while the listener is
    /// open, and the listener is closed on return so that the caller can bind it.
    /// </summary>
    private static IPEndPoint FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return (IPEndPoint)listener.LocalEndpoint;
    }
}
