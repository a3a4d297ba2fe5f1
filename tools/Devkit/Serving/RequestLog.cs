using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Devkit.Serving;

/// <summary>
/// One log line per HTTP request: method, target, status, body bytes sent, milliseconds, and what the
/// handler noted (a fault it injected, what it stored). A request the handler refused is a warning,
/// every other one information. Nothing is added to the pipeline when the logger takes no warnings.
/// </summary>
internal static class RequestLog
{
    private static readonly object NoteKey = new();
    private static readonly object RefusedKey = new();

    /// <summary>Adds <paramref name="note"/> to the request's log line.</summary>
    public static void Note(HttpContext context, string note) =>
        context.Items[NoteKey] = context.Items[NoteKey] is string earlier ? earlier + "; " + note : note;

    /// <summary>Logs the request as a warning, with why it was refused.</summary>
    public static void Refused(HttpContext context, string reason)
    {
        Note(context, "refused: " + reason);
        context.Items[RefusedKey] = true;
    }

    public static void Use(WebApplication app, ILogger log)
    {
        if (!log.IsEnabled(LogLevel.Warning)) return;
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            var body = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
            var counted = new CountingStream(body.Stream);
            var feature = new StreamResponseBodyFeature(counted, body);
            context.Features.Set<IHttpResponseBodyFeature>(feature);
            try
            {
                await next(context).ConfigureAwait(false);
                await feature.CompleteAsync().ConfigureAwait(false);
            }
            finally
            {
                context.Features.Set(body);
                var level = context.Items.ContainsKey(RefusedKey) ? LogLevel.Warning : LogLevel.Information;
                string note = context.Items[NoteKey] is string n ? $" ({n})" : "";
                log.Log(level, "{Method} {Target} {Status} {Bytes} bytes {Milliseconds} ms{Note}", context.Request.Method,
                    context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget, context.Response.StatusCode, counted.Written,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), note);
            }
        });
    }
}
