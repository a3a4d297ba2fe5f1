using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// HTTP answers from the store: what a read gives as JSON, or 503 with a short text while the store is
/// unavailable (noted in the request's log line; the outage itself is logged once by <see cref="StoreHealth"/>).
/// </summary>
internal sealed class StoreAnswers(TelemetryStore store, StoreHealth health)
{
    /// <summary>Seconds a client is asked to wait before it tries again while the store is unavailable.</summary>
    public const int RetryAfterSeconds = 5;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public TelemetryStore Store => store;

    /// <summary>The JSON of what <paramref name="read"/> gives, or 503.</summary>
    public async Task<IResult> JsonAsync<T>(HttpContext context, Func<CancellationToken, Task<T>> read)
    {
        try
        {
            var value = await read(context.RequestAborted).ConfigureAwait(false);
            health.Succeeded(store);
            return Results.Json(value, Json);
        }
        catch (StoreUnavailableException e)
        {
            return Unavailable(context, e, "nothing read");
        }
    }

    /// <summary>Runs <paramref name="write"/>; null when it was committed, else the 503 to answer.</summary>
    public async Task<IResult?> WriteAsync(HttpContext context, Func<Task> write)
    {
        try
        {
            await write().ConfigureAwait(false);
            health.Succeeded(store);
            return null;
        }
        catch (StoreUnavailableException e)
        {
            return Unavailable(context, e, "nothing stored");
        }
    }

    private IResult Unavailable(HttpContext context, StoreUnavailableException e, string outcome)
    {
        health.Failed(e);
        RequestLog.Note(context, $"{outcome}: the store is unavailable");
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Text($"The telemetry store is unavailable; {outcome}. Try again later.", statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
