using System.Text.Json.Serialization;

namespace Devkit.Serving.Dashboard;

/// <summary>Launches (runs that recorded "appstart") in one hour or day starting at <see cref="Start"/> (UTC).</summary>
public sealed record LaunchCount([property: JsonPropertyName("start")] DateTimeOffset Start, [property: JsonPropertyName("launches")] long Launches);

/// <summary>Launches per hour over the last 48 hours and per day over the last 30 days, oldest first, empty slots included.</summary>
public sealed record Launches([property: JsonPropertyName("hours")] IReadOnlyList<LaunchCount> Hours, [property: JsonPropertyName("days")] IReadOnlyList<LaunchCount> Days);

/// <summary>
/// One step of the start-up funnel: the runs that reached it and every step before it, and the share of
/// the runs of the step before that did not (0 for the first step).
/// </summary>
public sealed record FunnelStep(
    [property: JsonPropertyName("eventId")] string EventId,
    [property: JsonPropertyName("label")] string Label,
    [property: JsonPropertyName("runs")] long Runs,
    [property: JsonPropertyName("lost")] double Lost);

/// <summary>The start-up funnel of the runs that started since <see cref="Since"/>.</summary>
public sealed record Funnel([property: JsonPropertyName("since")] DateTimeOffset Since, [property: JsonPropertyName("steps")] IReadOnlyList<FunnelStep> Steps);

/// <summary>Devices and runs with one value (an app version, a resource version, a channel).</summary>
public sealed record Share([property: JsonPropertyName("name")] string Name, [property: JsonPropertyName("devices")] long Devices, [property: JsonPropertyName("runs")] long Runs);

/// <summary>The app and resource versions of the runs that started since <see cref="Since"/>, most devices first.</summary>
public sealed record Versions(
    [property: JsonPropertyName("since")] DateTimeOffset Since,
    [property: JsonPropertyName("app")] IReadOnlyList<Share> App,
    [property: JsonPropertyName("resources")] IReadOnlyList<Share> Resources);

/// <summary>The channels of the runs that started since <see cref="Since"/>, most devices first.</summary>
public sealed record Channels([property: JsonPropertyName("since")] DateTimeOffset Since, [property: JsonPropertyName("channels")] IReadOnlyList<Share> List);

/// <summary>
/// The transfers of one file or one resource version: those that arrived whole, those that failed, the
/// body bytes sent by all, and the median and 95th-percentile time of the whole ones in milliseconds.
/// </summary>
public sealed record DownloadFigures(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("downloads")] long Downloads,
    [property: JsonPropertyName("failures")] long Failures,
    [property: JsonPropertyName("bytes")] long Bytes,
    [property: JsonPropertyName("medianMs")] double? MedianMs,
    [property: JsonPropertyName("p95Ms")] double? P95Ms);

/// <summary>The resource server's transfers since <see cref="Since"/>, per file and per resource version, most downloads first.</summary>
public sealed record Downloads(
    [property: JsonPropertyName("since")] DateTimeOffset Since,
    [property: JsonPropertyName("files")] IReadOnlyList<DownloadFigures> Files,
    [property: JsonPropertyName("versions")] IReadOnlyList<DownloadFigures> Versions);
