using System.Globalization;
using Devkit.Serving.Telemetry;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Devkit.Serving.Dashboard;

/// <summary>
/// The dashboard on the collector's port: the page at "/" with its files (nothing is loaded from
/// elsewhere, which the page's content security policy holds to), and its JSON under "/api/". The
/// figures of a window take "?days=N" (<see cref="DefaultDays"/> when absent).
/// </summary>
internal static class DashboardEndpoints
{
    public const int DefaultDays = 7;
    public const int MaxDays = 366;

    /// <summary>The page's own files only; no inline script or style, no frames.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static void Map(WebApplication app, StoreAnswers answers, TimeProvider clock)
    {
        foreach (var asset in DashboardAssets.All)
            app.MapGet(asset.Path, (HttpContext context) =>
            {
                var headers = context.Response.Headers;
                headers.CacheControl = "no-cache";
                headers.XContentTypeOptions = "nosniff";
                if (asset.Path == "/") headers.ContentSecurityPolicy = ContentSecurityPolicy;
                return Results.Bytes(asset.Bytes, asset.ContentType);
            });
        var store = answers.Store;
        app.MapGet("/api/launches", (HttpRequest request) => answers.JsonAsync(request.HttpContext, ct => DashboardQueries.LaunchesAsync(store, clock.GetUtcNow(), ct)));
        MapWindowed(app, "/api/funnel", answers, clock, (since, ct) => DashboardQueries.FunnelAsync(store, since, ct));
        MapWindowed(app, "/api/versions", answers, clock, (since, ct) => DashboardQueries.VersionsAsync(store, since, ct));
        MapWindowed(app, "/api/channels", answers, clock, (since, ct) => DashboardQueries.ChannelsAsync(store, since, ct));
        MapWindowed(app, "/api/downloads", answers, clock, (since, ct) => DashboardQueries.DownloadsAsync(store, since, ct));
    }

    private static void MapWindowed<T>(WebApplication app, string path, StoreAnswers answers, TimeProvider clock, Func<DateTimeOffset, CancellationToken, Task<T>> read) =>
        app.MapGet(path, (HttpRequest request) =>
        {
            int days = DefaultDays;
            if (request.Query.TryGetValue("days", out var text)
                && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out days) || days < 1 || days > MaxDays))
                return Task.FromResult(Results.BadRequest($"days must be a whole number from 1 to {MaxDays}."));
            var since = DashboardQueries.Since(clock.GetUtcNow(), days);
            return answers.JsonAsync(request.HttpContext, ct => read(since, ct));
        });
}
