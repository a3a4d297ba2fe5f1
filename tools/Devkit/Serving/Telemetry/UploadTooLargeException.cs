namespace Devkit.Serving.Telemetry;

/// <summary>An upload that passes one of the <see cref="TelemetryLimits"/>; the message says which.</summary>
public sealed class UploadTooLargeException(string message) : Exception(message);
