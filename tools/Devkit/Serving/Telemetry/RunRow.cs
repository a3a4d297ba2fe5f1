namespace Devkit.Serving.Telemetry;

/// <summary>
/// What an upload tells of its run (its device id and run code): the identity, the versions read from
/// the version text, the start-up steps its events mark, and when the run started (the arrival of the
/// upload holding "appstart"), in Unix milliseconds.
/// </summary>
public sealed record RunRow(string DeviceId, string HCode, string Rid, string Cid, string Ver, string AppVersion, string ResourceVersion, long? StartedMs, int Steps)
{
    /// <summary>The run row of <paramref name="upload"/>, or null when none of its events is a start-up step.</summary>
    public static RunRow? Of(TelemetryUpload upload, DateTimeOffset receivedAt)
    {
        int steps = StartupFunnel.BitsOf(upload.Events);
        if (steps == 0) return null;
        var (app, resources) = VersionText.Read(upload.Ver);
        long? started = (steps & StartupFunnel.Launch) != 0 ? receivedAt.ToUnixTimeMilliseconds() : null;
        return new RunRow(upload.DeviceId, upload.HCode, upload.Rid, upload.Cid, upload.Ver, app, resources, started, steps);
    }
}
