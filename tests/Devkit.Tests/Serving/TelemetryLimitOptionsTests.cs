/*
 * Checks the three telemetry limits of the serve command along their path: parsing, binding to
 * options, and the collector that the started servers run. The first two tests only parse and
 * bind, one with good values and one with refused ones. The last starts real servers on loopback
 * and posts uploads on both sides of a record limit given on the command line.
 */
using System.Net;
using System.Text;
using Devkit.CommandLine;
using Devkit.Serving;
using Devkit.Serving.Telemetry;
using Devkit.Tests.CommandLine;
using Microsoft.Extensions.Logging.Abstractions;
using static Devkit.Tests.Serving.TelemetryBodies;

namespace Devkit.Tests.Serving;

/// <summary><c>serve</c>'s telemetry limits: read from the command line and in force in the collector it starts.</summary>
public sealed class TelemetryLimitOptionsTests
{
    private static readonly HttpClient Http = new();

    private readonly DevkitCommand _devkit = new(new CapturedTerminal().Terminal);

    [Theory]
    [InlineData(new string[0], TelemetryLimits.DefaultMaxJsonBytes, TelemetryLimits.DefaultMaxRecords, TelemetryLimits.DefaultMaxFieldBytes)]
    [InlineData(new[] { "--telemetry-max-json", "4096", "--telemetry-max-records=2", "--telemetry-max-field", "100" }, 4096, 2, 100)]
    [InlineData(new[] { "--telemetry-max-json", "2147483647" }, int.MaxValue, TelemetryLimits.DefaultMaxRecords, TelemetryLimits.DefaultMaxFieldBytes)]
    public void TheLimitsAreReadWithTheirDefaults(string[] args, int json, int records, int field)
    {
        using var root = new TempFolder();
        // The row's own arguments are the only ones that touch the limits, so an empty row shows
        // the defaults.
        var result = _devkit.ParseCommandLine(["serve", "--root", root.Path, .. args]);

        Assert.Empty(result.Errors);
        Assert.Equal(new TelemetryLimits(json, records, field), _devkit.Serve.Bind(result).Options.TelemetryLimits);
    }

    /// <summary>
    /// 2147483648 is one more than int.MaxValue, which the test above accepts, and gets the "at
    /// most" message. Zero, negative and fractional values share the "whole number of at least 1"
    /// message.
    /// </summary>
    [Theory]
    [InlineData("--telemetry-max-json", "0", "--telemetry-max-json must be a whole number of at least 1, not '0'.")]
    [InlineData("--telemetry-max-json", "2147483648", "--telemetry-max-json must be at most 2147483647.")]
    [InlineData("--telemetry-max-records", "-1", "--telemetry-max-records must be a whole number of at least 1, not '-1'.")]
    [InlineData("--telemetry-max-field", "1.5", "--telemetry-max-field must be a whole number of at least 1, not '1.5'.")]
    public void ALimitOutOfRangeIsRefused(string option, string value, string message)
    {
        using var root = new TempFolder();
        var result = _devkit.ParseCommandLine(["serve", "--root", root.Path, option, value]);

        Assert.Contains(message, DevkitCommand.Problem(result));
    }

    [Fact]
    public async Task TheServersCollectWithinTheLimitsGiven()
    {
        using var root = new TempFolder();
        // Port 0 lets the system pick a free port, so the address to post to is read from the
        // started collector.
        var result = _devkit.ParseCommandLine(["serve", "--root", root.Path, "--resources", "127.0.0.1:0", "--telemetry", "127.0.0.1:0",
            "--game", "127.0.0.1:0", "--telemetry-max-records", "2"]);
        await using var servers = await LocalServers.StartAsync(_devkit.Serve.Bind(result).Options, NullLoggerFactory.Instance);
        var url = new Uri(servers.Telemetry.Address, TelemetryCollector.DevelopmentPath);

        byte[] Body(params (string, string)[] events) => TelemetryBodies.Body(Encoding.UTF8.GetBytes(Json(events)), events.Length, BuildMixingKey);
        // Three records against a limit of 2 must be refused. Two, exactly at the limit, must
        // pass, and they are sent second, so the refusal must not have stopped the collector.
        using var three = await Http.PostAsync(url, new ByteArrayContent(Body(("a", ""), ("b", ""), ("c", ""))));
        using var two = await Http.PostAsync(url, new ByteArrayContent(Body(("a", ""), ("b", ""))));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, three.StatusCode);
        Assert.Equal(HttpStatusCode.OK, two.StatusCode);
    }
}
