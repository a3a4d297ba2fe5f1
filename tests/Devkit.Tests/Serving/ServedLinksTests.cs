/*
 * Places symbolic links in a served tree and checks which of them the resource server follows.
 * Each test starts a ServedFolder, adds links through Link while the server is already running,
 * then requests a path that passes through one. A refusal must show in the response and in the
 * log, and the last test puts a link in the place of the root itself. Creating links needs a
 * platform and account that allow it.
 */
using System.Net;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Tests.Serving;

/// <summary>
/// Symbolic links under the served root: served when they resolve, link by link, to a file inside it,
/// answered 404 and logged as refused when they lead out of it or to the telemetry database.
/// </summary>
public sealed class ServedLinksTests
{
    /// <summary>
    /// Connections are not reused, so a later server on the same port gets a fresh one.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });

    /// <summary>Makes the link <paramref name="link"/> (under the root) to <paramref name="target"/>: "{beside}" is the folder holding the root.</summary>
    private static void Link(ServedFolder served, string link, string target, bool folder = false)
    {
        string path = Path.Combine(served.Root, link);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Relative targets are stored as written, and the system resolves them from the link's own
        // folder, not from the root or the working directory.
        target = target.Replace("{beside}", Path.GetDirectoryName(served.Root)!);
        // Windows distinguishes links to files from links to folders, so the caller has to say
        // which it wants.
        if (folder) Directory.CreateSymbolicLink(path, target);
        else File.CreateSymbolicLink(path, target);
    }

    /// <summary>
    /// From "000001/down/android", three steps up reach the root and four reach the folder beside
    /// the secret. "again" points at the root itself, which gives the database a second name, and
    /// "loop" points at itself, so it resolves to nothing.
    /// </summary>
    [Theory]
    [InlineData("000001/down/android/out.txt", "../../../../secret.txt", false, "/000001/down/android/out.txt")]
    [InlineData("000001/down/android/absolute.txt", "{beside}/secret.txt", false, "/000001/down/android/absolute.txt")]
    [InlineData("beside", "..", true, "/beside/secret.txt")]
    [InlineData("outside", "{beside}", true, "/outside/secret.txt")]
    [InlineData("000001/down/android/db.txt", "../../../telemetry.db", false, "/000001/down/android/db.txt")]
    [InlineData("again", ".", true, "/again/telemetry.db")]
    [InlineData("000001/down/android/wal", "../../../telemetry.db-wal", false, "/000001/down/android/wal")]
    [InlineData("000001/loop", "loop", false, "/000001/loop")]
    public async Task ALinkOutOfTheRootOrToThePrivateDatabaseIsNotFoundAndLogged(string link, string target, bool folder, string request)
    {
        var log = new CapturedLog();
        await using var served = await ServedFolder.StartAsync(logs: log.Factory);
        // The file has to exist, or the "wal" case would get its 404 merely because the link
        // dangles.
        File.WriteAllText(Path.Combine(served.Root, "telemetry.db-wal"), "write-ahead log");
        Link(served, link, target, folder);

        using var response = await Http.GetAsync(served.Url(request));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // The log line may be written after the client has its response, so the test waits for it,
        // within a limit.
        var (level, line) = await log.WaitForAsync(message => message.StartsWith($"GET {request} 404 ", StringComparison.Ordinal)).Within();
        Assert.Equal(LogLevel.Warning, level);
        // The level and this text tell a refusal from a plain missing file, which looks the same
        // to the client.
        Assert.Contains("(refused: ", line);
        // A refused link must not disturb the requests that follow.
        using var ordinary = await Http.GetAsync(served.Url(ServedFolder.Tree + "info.txt"));
        Assert.Equal(File.ReadAllBytes(served.Info), await ordinary.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The "here" link climbs three levels to the root and comes back down to the folder that holds
    /// it, so a link into its own parent must still resolve.
    /// </summary>
    [Theory]
    [InlineData("000001/latest.txt", "down/android/info.txt", false, "/000001/latest.txt")]
    [InlineData("current", "000001/down/android", true, "/current/info.txt")]
    [InlineData("000001/down/android/here", "../../../000001/down/android", true, "/000001/down/android/here/info.txt")]
    [InlineData("000001/absolute.txt", "{root}/000001/down/android/info.txt", false, "/000001/absolute.txt")]
    public async Task ALinkInsideTheRootToAFileInsideItIsServed(string link, string target, bool folder, string request)
    {
        await using var served = await ServedFolder.StartAsync();
        Link(served, link, target.Replace("{root}", served.Root), folder);

        using var response = await Http.GetAsync(served.Url(request));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(File.ReadAllBytes(served.Info), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ARootReachedThroughALinkServesItsFilesAndNothingBeside()
    {
        await using var served = await ServedFolder.StartAsync();
        string linkedRoot = Path.Combine(Path.GetDirectoryName(served.Root)!, "linked-root");
        Directory.CreateSymbolicLink(linkedRoot, served.Root);
        // A second server runs over the linked root, next to the one in ServedFolder. Being
        // declared later, it is disposed first, before the folder is deleted.
        await using var server = await ResourceServer.StartAsync(linkedRoot, new IPEndPoint(IPAddress.Loopback, 0), FaultOptions.None,
            TelemetryStore.Files, NullLoggerFactory.Instance);
        // The link lies in the real root, so both servers see it. Resolving the root's own link
        // must not widen what counts as inside.
        Link(served, "beside.txt", "../secret.txt");

        using var file = await Http.GetAsync(new Uri(server.Address, ServedFolder.Tree + "info.txt"));
        using var beside = await Http.GetAsync(new Uri(server.Address, "/beside.txt"));

        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, beside.StatusCode);
    }
}
