using System.Net;
using Devkit.Serving.Dashboard;
using Devkit.Serving.Transfers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The telemetry endpoint over HTTP: uploads are POSTed to the development path or "/recbc.php";
/// each one whose tag matches is stored whole and answered 200 once committed, any other is answered
/// 400 and stores nothing, and one that passes its <see cref="TelemetryLimits"/> (or a body over
/// <see cref="MaxUploadBytes"/>) 413, storing nothing. While the store is unavailable every upload is
/// answered 503 and stores nothing; the store is tried again at each request.
/// <c>GET /records?limit=N</c> lists the stored records as JSON, newest first; the dashboard is at "/"
/// (<see cref="DashboardEndpoints"/>). Transfers of a <see cref="TransferLog"/>, when one is given, are
/// counted in the store as they come.
/// </summary>
public sealed class TelemetryCollector : IAsyncDisposable
{
    public const string DevelopmentPath = "/zkdrecweb/web/drec/recbc.php";
    public const string ProductionPath = "/recbc.php";
    public const int DefaultLimit = 100;
    public const int MaxLimit = 10_000;

    /// <summary>The largest upload body taken; the shell sends at most five events at a time.</summary>
    public const int MaxUploadBytes = 1024 * 1024;

    private readonly TelemetryStore _store;
    private readonly StoreAnswers _answers;
    private readonly string _mixingKey;
    private readonly TelemetryLimits _limits;
    private readonly TimeProvider _clock;
    private WebApplication _app = null!;
    private TransferWriter? _transfers;

    private TelemetryCollector(WebApplication app, TelemetryStore store, StoreHealth health, string mixingKey, TelemetryLimits limits, TimeProvider clock)
    {
        _store = store;
        _answers = new StoreAnswers(store, health);
        _mixingKey = mixingKey;
        _limits = limits;
        _clock = clock;
        app.MapPost(DevelopmentPath, ReceiveAsync);
        app.MapPost(ProductionPath, ReceiveAsync);
        app.MapGet("/records", List);
        DashboardEndpoints.Map(app, _answers, clock);
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>Where the records go.</summary>
    public TelemetryStore Store => _store;

    /// <summary>Starts collecting into SQLite in <paramref name="folder"/>; see the other overload.</summary>
    /// <exception cref="ListenException">The address can't be listened on.</exception>
    public static Task<TelemetryCollector> StartAsync(string folder, IPEndPoint endpoint, string mixingKey, ILoggerFactory logs,
        TimeProvider? clock = null, TelemetryLimits? limits = null, CancellationToken cancellationToken = default) =>
        StartAsync(new SqliteTelemetryStore(folder), endpoint, mixingKey, logs, clock, limits, null, cancellationToken);

    /// <summary>
    /// Starts collecting into <paramref name="store"/> (which the collector owns from now on, and disposes), checking
    /// tags with <paramref name="mixingKey"/> and uploads against <paramref name="limits"/> (by default
    /// <see cref="TelemetryLimits.Default"/>), and counting the transfers of <paramref name="transfers"/>. The store's
    /// schema is prepared only once the address is bound (so a busy port makes no file); a store that can't be reached
    /// yet is logged, answered with 503 and tried again at each request.
    /// </summary>
    /// <exception cref="ListenException">The address can't be listened on.</exception>
    /// <exception cref="StoreUnavailableException">The store refused the collector (a wrong password, no such database).</exception>
    /// <exception cref="InvalidDataException">The store's schema is newer than this devkit's.</exception>
    public static async Task<TelemetryCollector> StartAsync(TelemetryStore store, IPEndPoint endpoint, string mixingKey, ILoggerFactory logs,
        TimeProvider? clock = null, TelemetryLimits? limits = null, TransferLog? transfers = null, CancellationToken cancellationToken = default)
    {
        var log = logs.CreateLogger(LocalServers.TelemetryName);
        clock ??= TimeProvider.System;
        var health = new StoreHealth(log, clock);
        TelemetryCollector? collector = null;
        try
        {
            var (app, address) = await HttpHost.StartAsync(LocalServers.TelemetryName, endpoint, logs,
                app => collector = new TelemetryCollector(app, store, health, mixingKey, limits ?? TelemetryLimits.Default, clock),
                cancellationToken).ConfigureAwait(false);
            collector!._app = app;
            collector.Address = address;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        try
        {
            await store.PrepareAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e) when (!e.Refused)
        {
            health.Failed(e);
        }
        catch
        {
            await collector.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (transfers is not null) collector._transfers = new TransferWriter(transfers, store, health, clock, log);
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
        // Not cancelled with the request: a commit is never broken off half way, and the answer waits for it.
        if (await _answers.WriteAsync(request.HttpContext, () => _store.AddAsync(upload, _clock.GetUtcNow(), CancellationToken.None)) is IResult unavailable)
            return unavailable;
        RequestLog.Note(request.HttpContext, $"stored {upload.Events.Count} record(s) from device {upload.DeviceId}: {string.Join(", ", upload.Events.Select(e => e.EventId))}");
        return Results.Ok();
    }

    private static IResult TooLarge(HttpRequest request, string reason, string answer)
    {
        RequestLog.Refused(request.HttpContext, reason);
        return Results.Text(answer, statusCode: StatusCodes.Status413PayloadTooLarge);
    }

    private Task<IResult> List(HttpRequest request)
    {
        int limit = DefaultLimit;
        if (request.Query.TryGetValue("limit", out var text) && (!int.TryParse(text, out limit) || limit < 1 || limit > MaxLimit))
            return Task.FromResult(Results.BadRequest($"limit must be a whole number from 1 to {MaxLimit}."));
        return _answers.JsonAsync(request.HttpContext, ct => _store.NewestAsync(limit, ct));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        if (_transfers is not null) await _transfers.DisposeAsync().ConfigureAwait(false);
        await _store.DisposeAsync().ConfigureAwait(false);
    }
}
