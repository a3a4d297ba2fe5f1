using System.Net;
using System.Reflection;
using Devkit;
using Devkit.Packing;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Devkit.Serving.Transfers;
using Microsoft.Extensions.Logging.Abstractions;
using TALVOR;

namespace Launcher.Bench;

/// <summary>A packed game served on loopback: the devkit's resource server and telemetry collector on port 0.</summary>
public sealed class LocalGame : IDisposable
{
    public static string DemoGame => Metadata("DemoGameFolder");
    public static string ShellHarness => Metadata("ShellHarness");

    private readonly ResourceServer _resources;
    private readonly TelemetryCollector _telemetry;

    private LocalGame(PackResult pack, ResourceServer resources, TelemetryCollector telemetry)
    {
        Pack = pack;
        _resources = resources;
        _telemetry = telemetry;
    }

    public PackResult Pack { get; }

    /// <summary>HOST:PORT of the resource server, as the shell's ResourceHost setting.</summary>
    public string ResourceHost => $"127.0.0.1:{_resources.Address.Port}";
    public Uri ResourceAddress => _resources.Address;
    public string TelemetryUrl => new Uri(_telemetry.Address, TelemetryCollector.DevelopmentPath).AbsoluteUri;

    /// <summary>The address of a file of the resource tree.</summary>
    public string FileUrl(string relative) => new Uri(_resources.Address, PackLayout.TreePath(BuildInfo.RegionId) + "/" + relative).AbsoluteUri;

    /// <summary>Packs <paramref name="gameFolder"/> into <paramref name="outFolder"/> for the shell's region and serves it.</summary>
    /// <param name="transfers">Where the resource server records each file response; none by default.</param>
    public static LocalGame PackAndServe(string gameFolder, string outFolder, string telemetryFolder, TransferLog? transfers = null)
    {
        var pack = Packer.Pack(new PackOptions(gameFolder, outFolder, BuildInfo.RegionId, "1.0", "1.0", "1.0", "", "", "1001", DevkitBuild.DefaultSigningKey),
            IPackProgress.None);
        var (resources, telemetry) = Task.Run(async () => (
            await ResourceServer.StartAsync(pack.ServerFolder, new IPEndPoint(IPAddress.Loopback, 0), FaultOptions.None, TelemetryStore.Files, NullLoggerFactory.Instance,
                transfers: transfers),
            await TelemetryCollector.StartAsync(telemetryFolder, new IPEndPoint(IPAddress.Loopback, 0), BuildInfo.TelemetryMixingKey, NullLoggerFactory.Instance)))
            .GetAwaiter().GetResult();
        return new LocalGame(pack, resources, telemetry);
    }

    /// <summary>Points the shell's build settings in this process at the servers until disposed.</summary>
    public IDisposable PointShellHere()
    {
        var host = BuildInfo.Override("ResourceHost", ResourceHost);
        var telemetry = BuildInfo.Override("TelemetryDevelopmentUrl", TelemetryUrl);
        return new Both(host, telemetry);
    }

    /// <summary>
    /// Empty folders aren't copied, since only files are enumerated and each creates the folders
    /// above it.
    /// </summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose() => Task.Run(async () =>
    {
        await _resources.DisposeAsync();
        await _telemetry.DisposeAsync();
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Single throws when the key is missing or occurs twice, so a wrong build setup shows at the
    /// first read.
    /// </summary>
    private static string Metadata(string key) => typeof(LocalGame).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            // Overrides are undone in the reverse of the order they were made.
            b.Dispose();
            a.Dispose();
        }
    }
}
