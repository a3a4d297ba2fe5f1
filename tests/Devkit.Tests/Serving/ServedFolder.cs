/*
 * Builds a temporary tree with known contents and runs a resource server over its "root"
 * subfolder. Tests call StartAsync, optionally with faults or a logger, and compare responses with
 * Info and BigBytes. The folder lives until DisposeAsync.
 */
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Tests.Serving;

/// <summary>
/// A resource server on 127.0.0.1 (port 0) over a small tree: "info.txt" and a 200 KB "big.bin" under
/// "000001/down/android/", a telemetry database at the root, and a secret file beside the root.
/// </summary>
public sealed class ServedFolder : IAsyncDisposable
{
    public const string Tree = "/000001/down/android/";
    public const string Secret = "the secret beside the root";

    private readonly TempFolder _folder = new();

    /// <summary>
    /// Only writes the files; Server stays null until StartAsync sets it, which is why the
    /// constructor is private.
    /// </summary>
    private ServedFolder()
    {
        _folder.Write("secret.txt", Secret);
        _folder.Write("root/telemetry.db", "database");
        Info = _folder.Write("root" + Tree + "info.txt", "{\"mver\":\"1.0\",\"filelist\":[\"big.bin:AB\"]}\n");
        // The pattern repeats every 251 bytes, so it does not line up with power-of-two blocks:
        // byte 256 is 5 where byte 0 is 0, and a block sent from the wrong offset shows up.
        BigBytes = Enumerable.Range(0, 200_000).Select(i => (byte)(i % 251)).ToArray();
        _folder.Write("root" + Tree + "big.bin", BigBytes);
    }

    public ResourceServer Server { get; private set; } = null!;
    public string Info { get; }
    public byte[] BigBytes { get; }
    public string Root => _folder["root"];

    public Uri Url(string path) => new(Server.Address, path);

    public static async Task<ServedFolder> StartAsync(FaultOptions? faults = null, ILoggerFactory? logs = null)
    {
        var served = new ServedFolder();
        served.Server = await ResourceServer.StartAsync(served.Root, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0),
            faults ?? FaultOptions.None, TelemetryStore.Files, logs ?? NullLoggerFactory.Instance);
        return served;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the files it serves are deleted.
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
