using Deployment;
using TALVOR;

namespace Devkit.Serving;

/// <summary>
/// The shell that <c>serve</c> serves: where it asks for resources, and the mixing string its telemetry
/// uploads are tagged with. This build's (the local development settings), or a deployment settings
/// file's; a setting the file leaves out is this build's.
/// </summary>
/// <param name="Name">The shell, as the banner names it.</param>
public sealed record ServedShell(string Name, string ResourceHost, string RegionId, string TelemetryMixingKey)
{
    public static ServedShell ThisBuild => new("the shell of this build", BuildInfo.ResourceHost, BuildInfo.RegionId, BuildInfo.TelemetryMixingKey);

    public static ServedShell Of(DeploymentSettings settings) => new(
        $"the shell of {settings.Path}",
        settings.ValueOr(Setting.ResourceHost, BuildInfo.ResourceHost),
        settings.ValueOr(Setting.RegionId, BuildInfo.RegionId),
        settings.ValueOr(Setting.TelemetryMixingKey, BuildInfo.TelemetryMixingKey));

    /// <summary>The version file's address the shell asks for (Version.DownResUrl's rule: a region beginning with 0 over plain HTTP).</summary>
    public string VersionFileUrl(string platform, string versionFile) =>
        $"{(RegionId.StartsWith('0') ? "http" : "https")}://{ResourceHost}/{RegionId}/down/{platform}/{versionFile}";
}
