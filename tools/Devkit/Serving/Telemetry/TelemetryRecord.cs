using System.Text.Json.Serialization;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// One event of an upload with the identity of the install that sent it and when it arrived. Listed
/// with the upload's own member names, plus "id" and "receivedAt".
/// </summary>
public sealed record TelemetryRecord(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("receivedAt")] DateTimeOffset ReceivedAt,
    [property: JsonPropertyName("rid")] string Rid,
    [property: JsonPropertyName("cid")] string Cid,
    [property: JsonPropertyName("ver")] string Ver,
    [property: JsonPropertyName("gaid")] string Gaid,
    [property: JsonPropertyName("deviceid")] string DeviceId,
    [property: JsonPropertyName("hcode")] string HCode,
    [property: JsonPropertyName("eventid")] string EventId,
    [property: JsonPropertyName("note")] string Note);
