namespace Devkit.Serving.Telemetry;

/// <summary>One event of an upload with the identity of the install that sent it and when it arrived.</summary>
public sealed record TelemetryRecord(
    long Id,
    DateTimeOffset ReceivedAt,
    string Rid,
    string Cid,
    string Ver,
    string Gaid,
    string DeviceId,
    string HCode,
    string EventId,
    string Note);
