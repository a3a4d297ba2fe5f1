using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The telemetry endpoint over HTTP: uploads are POSTed to the development path or "/recbc.php";
/// each one whose tag matches is stored whole, any other is answered 400 and stores nothing, and one
/// that passes its <see cref="TelemetryLimits"/> (or a body over <see cref="MaxUploadBytes"/>) 413, storing nothing.
/// <c>GET /records?limit=N</c> lists the stored records as JSON, newest first.
/// </summary>
public sealed class TelemetryCollector : IAsyncDisposable
{
    public const string DevelopmentPath = "/zkdrecweb/web/drec/recbc.php";
    public const string ProductionPath = "/recbc.php";
    public const int DefaultLimit = 100;
    public const int MaxLimit = 10_000;

    /// <summary>The largest upload body taken; the shell sends at most five events at a time.</summary>
    public const int MaxUploadBytes = 1024 * 1024;

    private static readonly JsonSerializerOptions ListJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TelemetryStore _store;
    private readonly string _mixingKey;
    private readonly TelemetryLimits _limits;
    private readonly TimeProvider _clock;
    private WebApplication _app = null!;

    private TelemetryCollector(WebApplication app, TelemetryStore store, string mixingKey, TelemetryLimits limits, TimeProvider clock)
    {
        _store = store;
        _mixingKey = mixingKey;
        _limits = limits;
        _clock = clock;
        app.MapPost(DevelopmentPath, ReceiveAsync);
        app.MapPost(ProductionPath, ReceiveAsync);
        app.MapGet("/records", List);
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>
    /// Starts collecting into the store in <paramref name="folder"/>, checking tags with <paramref name="mixingKey"/> and
    /// uploads against <paramref name="limits"/> (by default <see cref="TelemetryLimits.Default"/>).
    /// The store is opened (and its file made) only once the address is bound.
    /// </summary>
    /// <exception cref="ListenException">The address can't be listened on.</exception>
    public static async Task<TelemetryCollector> StartAsync(string folder, IPEndPoint endpoint, string mixingKey, ILoggerFactory logs,
        TimeProvider? clock = null, TelemetryLimits? limits = null, CancellationToken cancellationToken = default)
    {
        TelemetryCollector? collector = null;
        var (app, address) = await HttpHost.StartAsync(LocalServers.TelemetryName, endpoint, logs,
            app => collector = new TelemetryCollector(app, new TelemetryStore(folder), mixingKey, limits ?? TelemetryLimits.Default,
                clock ?? TimeProvider.System),
            cancellationToken).ConfigureAwait(false);
        collector!._app = app;
        collector.Address = address;
        return collector;
    }

    private async Task<IResult> ReceiveAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxUploadBytes) return TooLarge(request, $"an upload over {MaxUploadBytes} bytes", $"An upload is at most {MaxUploadBytes} bytes.");
        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            if (body.Length + read > MaxUploadBytes) return TooLarge(request, $"an upload over {MaxUploadBytes} bytes", $"An upload is at most {MaxUploadBytes} bytes.");
            body.Write(buffer, 0, read);
        }

        TelemetryUpload upload;
        try
        {
            upload = TelemetryUpload.Read(body.ToArray(), _mixingKey, _limits);
        }
        catch (UploadTooLargeException e)
        {
            return TooLarge(request, $"an upload of {body.Length} bytes: {e.Message}", e.Message);
        }
        catch (InvalidDataException e)
        {
            RequestLog.Refused(request.HttpContext, $"an upload of {body.Length} bytes: {e.Message}");
            return Results.BadRequest(e.Message);
        }
        _store.Add(upload, _clock.GetUtcNow());
        RequestLog.Note(request.HttpContext, $"stored {upload.Events.Count} record(s) from device {upload.DeviceId}: {string.Join(", ", upload.Events.Select(e => e.EventId))}");
        return Results.Ok();
    }

    private static IResult TooLarge(HttpRequest request, string reason, string answer)
    {
        RequestLog.Refused(request.HttpContext, reason);
        return Results.Text(answer, statusCode: StatusCodes.Status413PayloadTooLarge);
    }

    private IResult List(HttpRequest request)
    {
        int limit = DefaultLimit;
        if (request.Query.TryGetValue("limit", out var text) && (!int.TryParse(text, out limit) || limit < 1 || limit > MaxLimit))
            return Results.BadRequest($"limit must be a whole number from 1 to {MaxLimit}.");
        return Results.Json(_store.Newest(limit), ListJson);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
