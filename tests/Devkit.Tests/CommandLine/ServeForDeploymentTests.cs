using System.Net;
using System.Text;
using Deployment;
using Devkit.CommandLine;
using Devkit.Serving.Telemetry;
using Devkit.Tests.Serving;

namespace Devkit.Tests.CommandLine;

/// <summary><c>devkit serve --settings FILE</c>: the servers of a shell built with a deployment's settings.</summary>
public sealed class ServeForDeploymentTests : IDisposable
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });

    private readonly TempFolder _folder = new();
    private readonly NewDeployment _deployment;
    private readonly DeploymentSettings _settings;

    public ServeForDeploymentTests()
    {
        _deployment = NewDeployment.For(_folder["live.settings"]);
        _settings = _deployment.Write(new Dictionary<string, string>
        {
            [Setting.ResourceHost.Name] = "res.example.com",
            [Setting.RegionId.Name] = "100001",
        }, "live");
        Directory.CreateDirectory(_folder["root"]);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task TheBannerNamesWhatThatShellAsksForAndTheCollectorTakesItsTagsOnly()
    {
        var terminal = new CapturedTerminal();
        using var stop = new CancellationTokenSource();
        var run = new DevkitCommand(terminal.Terminal).RunAsync(["serve", "--root", _folder["root"], "--resources", "127.0.0.1:0", "--telemetry", "127.0.0.1:0",
            "--game", "127.0.0.1:0", "--quiet", "--settings", _deployment.SettingsFile], stop.Token);
        await terminal.WaitForLineAsync(line => line == ServeCommand.ReadyLine).Within();

        var banner = terminal.OutLines;
        Assert.Equal($"Shell      the shell of {_deployment.SettingsFile} asks for https://res.example.com/100001/down/android/info.txt " +
                     "(not served here: it uses https, for region 100001)", banner[^2]);
        var telemetry = new Uri(banner.Single(l => l.StartsWith("Telemetry  ", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        byte[] json = Encoding.UTF8.GetBytes(TelemetryBodies.Json(("open", "first")));

        Assert.Equal(HttpStatusCode.OK, await Post(telemetry, TelemetryBodies.Body(json, 1, _settings[Setting.TelemetryMixingKey]!)));
        Assert.NotEqual(HttpStatusCode.OK, await Post(telemetry, TelemetryBodies.Body(json, 1, TelemetryBodies.BuildMixingKey)));

        stop.Cancel();
        Assert.Equal(0, await run.Within());
    }

    private static async Task<HttpStatusCode> Post(Uri telemetry, byte[] body)
    {
        using var response = await Http.PostAsync(new Uri(telemetry, TelemetryCollector.DevelopmentPath), new ByteArrayContent(body));
        return response.StatusCode;
    }
}
