using System.Diagnostics;
using System.Net;
using Devkit.Serving.Transfers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;

namespace Devkit.Serving.Resources;

/// <summary>
/// Serves the files under a root over HTTP: GET and HEAD, the whole file with its length or the asked
/// ranges, the query string ignored. Folders are never listed, targets that could leave the root
/// are refused with 400, and links that lead out of it (or to a private file) are answered 404 and
/// logged (<see cref="ServedTree"/>). File responses can be given faults (<see cref="FaultOptions"/>).
/// Each file response to a GET is recorded in a <see cref="TransferLog"/>, when one is given, for the
/// telemetry dashboard's downloads.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly ServedTree _tree;
    private readonly FaultOptions _faults;
    private readonly FailureSchedule _failures;
    private readonly FaultDraws _draws;
    private readonly TransferLog? _transfers;
    private readonly ServedVersions _versions;
    private WebApplication _app = null!;

    private ResourceServer(ServedTree tree, FaultOptions faults, TransferLog? transfers)
    {
        _tree = tree;
        _faults = faults;
        _failures = new FailureSchedule(faults.FailRate);
        _draws = new FaultDraws(faults.Seed);
        _transfers = transfers;
        _versions = new ServedVersions(tree);
    }

    /// <summary>The address it listens on, such as http://127.0.0.1:8600/.</summary>
    public Uri Address { get; private set; } = null!;

    /// <param name="privateFiles">Top-level names under the root that are never served.</param>
    /// <param name="transfers">Where each file response to a GET is recorded; null records none.</param>
    /// <exception cref="ListenException">The address can't be listened on.</exception>
    public static async Task<ResourceServer> StartAsync(string root, IPEndPoint endpoint, FaultOptions faults, IEnumerable<string> privateFiles,
        ILoggerFactory logs, CancellationToken cancellationToken = default, TransferLog? transfers = null)
    {
        if (PathCheck.ExistingFolder(root) is string problem) throw new DirectoryNotFoundException($"The folder to serve, '{root}', {problem}.");
        var server = new ResourceServer(new ServedTree(root, privateFiles), faults, transfers);
        (server._app, server.Address) = await HttpHost.StartAsync(LocalServers.ResourcesName, endpoint, logs, app => app.Run(server.ServeAsync),
            cancellationToken).ConfigureAwait(false);
        return server;
    }

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return;
        }
        string rawTarget = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        string? relative = RequestPath.Relative(rawTarget);
        if (relative is null)
        {
            RequestLog.Refused(context, "it could leave the served folder");
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string? file = _tree.Find(relative, out string? refusal);
        if (file is null)
        {
            if (refusal is not null) RequestLog.Refused(context, refusal);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (_transfers is null || !HttpMethods.IsGet(request.Method))
        {
            await ServeFileAsync(context, file, relative);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var body = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var counted = new CountingStream(body.Stream);
        var feature = new StreamResponseBodyFeature(counted, body);
        context.Features.Set<IHttpResponseBodyFeature>(feature);
        bool whole = false;
        try
        {
            whole = await ServeFileAsync(context, file, relative);
            await feature.CompleteAsync();
        }
        finally
        {
            context.Features.Set(body);
            var (path, version) = _versions.Of(relative);
            bool failed = !whole || context.Response.StatusCode >= StatusCodes.Status400BadRequest || context.RequestAborted.IsCancellationRequested;
            _transfers.Record(new FileTransfer(DateTimeOffset.UtcNow, path, version, counted.Written, Stopwatch.GetElapsedTime(started), failed));
        }
    }

    /// <summary>Answers with <paramref name="file"/> or a fault; false when its body was cut or changed on purpose.</summary>
    private async Task<bool> ServeFileAsync(HttpContext context, string file, string relative)
    {
        // Every file request takes its draws, so which requests are cut or corrupted depends on their
        // order alone, not on which of the others were answered 503.
        var faults = _faults.For(_draws.Next());
        if (_failures.NextFails())
        {
            RequestLog.Note(context, "by --fail-rate");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return true;
        }

        ShapedBodyStream? shaped = null;
        if (faults.ShapesBody)
        {
            var body = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
            shaped = new ShapedBodyStream(body.Stream, faults, () => context.Response.ContentLength);
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(shaped, body));
        }
        if (!ContentTypes.TryGetContentType(relative, out var contentType)) contentType = "application/octet-stream";
        bool whole = true;
        try
        {
            await Results.File(file, contentType, lastModified: File.GetLastWriteTimeUtc(file), enableRangeProcessing: true).ExecuteAsync(context);
        }
        catch (ConnectionCutException e)
        {
            RequestLog.Note(context, $"cut after {e.Bytes} body bytes by --drop-after");
            whole = false;
        }
        if (shaped?.ChangedAt is long at)
        {
            RequestLog.Note(context, $"body byte {at} changed by --corrupt-rate");
            whole = false;
        }
        return whole;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
