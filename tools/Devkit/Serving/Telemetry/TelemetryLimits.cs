namespace Devkit.Serving.Telemetry;

/// <summary>
/// How much one upload may hold. An upload over any limit is refused whole (413) and stores nothing.
/// The shell sends at most five events at a time, with short identity fields.
/// </summary>
/// <param name="MaxJsonBytes">
/// Most bytes of JSON text an upload inflates to; inflating stops as soon as it is passed. It also bounds
/// the text an upload stores: its identity fields once per record, plus every event's fields.
/// </param>
/// <param name="MaxRecords">Most events (records) in one upload.</param>
/// <param name="MaxFieldBytes">Most UTF-8 bytes in one text field of an upload or of an event.</param>
public sealed record TelemetryLimits(
    int MaxJsonBytes = TelemetryLimits.DefaultMaxJsonBytes,
    int MaxRecords = TelemetryLimits.DefaultMaxRecords,
    int MaxFieldBytes = TelemetryLimits.DefaultMaxFieldBytes)
{
    public const int DefaultMaxJsonBytes = 1024 * 1024;
    public const int DefaultMaxRecords = 50;
    public const int DefaultMaxFieldBytes = 64 * 1024;

    public static readonly TelemetryLimits Default = new();
}
