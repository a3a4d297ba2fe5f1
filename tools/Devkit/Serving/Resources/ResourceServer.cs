using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;

namespace Devkit.Serving.Resources;

/// <summary>
/// Serves the files under a root over HTTP: GET and HEAD, the whole file with its length or the asked
/// ranges, the query string ignored. Folders are never listed and targets that could leave the root
/// are refused with 400. File responses can be given faults (<see cref="FaultOptions"/>).
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly WebApplication _app;
    private readonly ServedTree _tree;
    private readonly FaultOptions _faults;
    private readonly FailureSchedule _failures;
    private readonly FaultDraws _draws;
    private readonly ILogger _log;

    private ResourceServer(WebApplication app, ServedTree tree, FaultOptions faults, ILogger log)
    {
        _app = app;
        _tree = tree;
        _faults = faults;
        _failures = new FailureSchedule(faults.FailRate);
        _draws = new FaultDraws(faults.Seed);
        _log = log;
        app.Run(ServeAsync);
    }

    /// <summary>The address it listens on, such as http://127.0.0.1:8600/.</summary>
    public Uri Address { get; private set; } = null!;

    /// <param name="privateFiles">Top-level names under the root that are never served.</param>
    public static async Task<ResourceServer> StartAsync(string root, IPEndPoint endpoint, FaultOptions faults, IEnumerable<string> privateFiles,
        ILoggerFactory logs, CancellationToken cancellationToken = default)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The folder to serve, '{root}', doesn't exist.");
        var server = new ResourceServer(HttpHost.CreateBuilder(endpoint, logs).Build(), new ServedTree(root, privateFiles), faults,
            logs.CreateLogger("resources"));
        server.Address = await HttpHost.StartAsync(server._app, cancellationToken).ConfigureAwait(false);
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
            _log.LogWarning("Refused {Target}: it could leave the served folder", rawTarget);
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string? file = _tree.Find(relative);
        if (file is null)
        {
            _log.LogInformation("{Method} /{Path}: not found", request.Method, relative);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Every file request takes its draws, so which requests are cut or corrupted depends on their
        // order alone, not on which of the others were answered 503.
        var faults = _faults.For(_draws.Next());
        if (_failures.NextFails())
        {
            _log.LogInformation("{Method} /{Path}: 503 (--fail-rate)", request.Method, relative);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        ShapedBodyStream? shaped = null;
        if (faults.ShapesBody)
        {
            var body = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
            shaped = new ShapedBodyStream(body.Stream, faults, () => context.Response.ContentLength);
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(shaped, body));
        }
        if (!ContentTypes.TryGetContentType(file, out var contentType)) contentType = "application/octet-stream";
        try
        {
            await Results.File(file, contentType, lastModified: File.GetLastWriteTimeUtc(file), enableRangeProcessing: true).ExecuteAsync(context);
            _log.LogInformation("{Method} /{Path}: {Status}{Changed}", request.Method, relative, context.Response.StatusCode, Changed(shaped));
        }
        catch (ConnectionCutException e)
        {
            _log.LogInformation("{Method} /{Path}: cut after {Bytes} body bytes (--drop-after){Changed}", request.Method, relative, e.Bytes, Changed(shaped));
        }
    }

    private static string Changed(ShapedBodyStream? body) => body?.ChangedAt is long at ? $", body byte {at} changed (--corrupt-rate)" : "";

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
