/*
 * Starts the resource, telemetry and game servers together through LocalServers over one temporary
 * folder, and sends each a request to show that it answers. It also checks that the telemetry
 * database, which lies in the same folder, cannot be fetched, and that a root that does not exist
 * fails at the start.
 */
using System.Net;
using Devkit.Serving;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Tests.Serving;

public sealed class LocalServersTests
{
    /// <summary>
    /// With port 0 each server gets a free port of its own, so one value serves all three.
    /// </summary>
    private static readonly IPEndPoint AnyPort = new(IPAddress.Loopback, 0);

    [Fact]
    public async Task TheThreeServersRunOverOneRootWhoseDatabaseIsNotServed()
    {
        using var root = new TempFolder();
        root.Write("000001/down/android/info.txt", "{}\n");
        var options = new ServeOptions(root.Path, AnyPort, AnyPort, AnyPort, FaultOptions.None, TimeSpan.FromHours(1));
        using var http = new HttpClient();

        await using (var servers = await LocalServers.StartAsync(options, NullLoggerFactory.Instance))
        {
            Assert.Equal("{}\n", await http.GetStringAsync(new Uri(servers.Resources.Address, "/000001/down/android/info.txt")));
            Assert.Equal("[]", await http.GetStringAsync(new Uri(servers.Telemetry.Address, "/records")));
            // Checked first, so that the 404 below means the file is withheld and not merely
            // absent.
            Assert.True(File.Exists(root[TelemetryStore.FileName]));
            using var database = await http.GetAsync(new Uri(servers.Resources.Address, "/" + TelemetryStore.FileName));
            Assert.Equal(HttpStatusCode.NotFound, database.StatusCode);
            await using var client = await GameClient.ConnectAsync(servers.Game.Endpoint);
            await client.SendAsync("C2S_Echo", "{}");
            Assert.Equal("{}", await client.ReceiveDataAsync("S2C_Echo"));
        }
    }

    [Fact]
    public async Task AMissingRootIsAnError()
    {
        var options = new ServeOptions("/nonexistent/devkit-root", AnyPort, AnyPort, AnyPort, FaultOptions.None, TimeSpan.FromHours(1));

        var e = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => LocalServers.StartAsync(options, NullLoggerFactory.Instance));
        // The message must name the path, so that the user can see which root was wrong.
        Assert.Contains("/nonexistent/devkit-root", e.Message);
    }
}
