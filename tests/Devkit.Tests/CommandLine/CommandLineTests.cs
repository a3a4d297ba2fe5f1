using System.Net;
using Devkit.CommandLine;

namespace Devkit.Tests.CommandLine;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--root" }, "--root needs a value.")]
    [InlineData(new[] { "--root", "--game", "x" }, "--root needs a value.")]
    [InlineData(new[] { "--root", "a", "--root", "b" }, "--root is given twice.")]
    [InlineData(new[] { "--rot", "a" }, "Unknown option --rot")]
    [InlineData(new[] { "root" }, "Unexpected argument 'root'")]
    [InlineData(new[] { "--game", "127.0.0.1:1" }, "--root is required.")]
    [InlineData(new[] { "--root", "r", "--game", "127.0.0.1" }, "--game must be an IP address and a port")]
    [InlineData(new[] { "--root", "r", "--resources", "localhost:8600" }, "--resources must be an IP address and a port")]
    [InlineData(new[] { "--root", "r", "--fail-rate", "1.5" }, "--fail-rate must be a number from 0 to 1")]
    [InlineData(new[] { "--root", "r", "--drop-after", "-1" }, "--drop-after must be a whole number of at least 0")]
    [InlineData(new[] { "--root", "r", "--throttle", "0" }, "--throttle must be a whole number of at least 1")]
    [InlineData(new[] { "--root", "r", "--heartbeat", "0" }, "--heartbeat must be a number from")]
    public void ServeRefusesABadCommandLineWithAClearMessage(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => ServeCommand.Parse(args));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void ServeDefaultsToTheLocalPortsAndNoFaults()
    {
        var o = ServeCommand.Parse(["--root", "r"]);

        Assert.Equal(("r", "127.0.0.1:8600", "127.0.0.1:8601", "127.0.0.1:8602"), (o.Root, o.Resources.ToString(), o.Telemetry.ToString(), o.Game.ToString()));
        Assert.Equal(TimeSpan.FromSeconds(30), o.Heartbeat);
        Assert.Equal(Devkit.Serving.Resources.FaultOptions.None, o.Faults);
    }

    [Fact]
    public void ServeTakesEveryOptionInBothForms()
    {
        var o = ServeCommand.Parse(["--root=r", "--resources", "0.0.0.0:9000", "--telemetry=[::1]:9001", "--game", "127.0.0.1:0",
            "--heartbeat", "0.25", "--fail-rate", "0.5", "--drop-after", "100", "--throttle=2048"]);

        Assert.Equal(new IPEndPoint(IPAddress.Any, 9000), o.Resources);
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 9001), o.Telemetry);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 0), o.Game);
        Assert.Equal(TimeSpan.FromMilliseconds(250), o.Heartbeat);
        Assert.Equal(new Devkit.Serving.Resources.FaultOptions(0.5, 100, 2048), o.Faults);
    }

    [Theory]
    [InlineData("--region", "00a1", "--region must be one or more decimal digits")]
    [InlineData("--mver", "1", "--mver must be a version of two to four numbers")]
    [InlineData("--mver", "1.2.3.4.5", "--mver must be a version of two to four numbers")]
    [InlineData("--mver", "1.99999999999", "--mver must be a version of two to four numbers")]
    [InlineData("--url", "ftp://example.com/app", "--url must be empty or an http or https address")]
    [InlineData("--channel", " ", "--channel must be a channel identifier on one line")]
    public void PackRefusesLabelsTheShellCouldNotUse(string option, string value, string message)
    {
        var e = Assert.Throws<UsageException>(() => PackCommand.Parse(["--game", "g", "--out", "o", option, value]));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void PackDefaultsToThisBuildsRegionAndTheDevelopmentKey()
    {
        var o = PackCommand.Parse(["--game", "g", "--out", "o"]);

        Assert.Equal(TALVOR.Version.RegionID, o.Region);
        Assert.Equal(("1.0", "1.0", "1.0", "", "dev"), (o.Ver, o.Dver, o.Mver, o.Url, o.Channel));
        Assert.Equal(DevkitBuild.DefaultSigningKey, o.SigningKeyFile);
    }
}
